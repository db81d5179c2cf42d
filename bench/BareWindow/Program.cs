using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The baseline of the whole-process measurements: the game's window (same size, flags and first-show steps as the
// engine's window) with nothing behind it. Knows no engine code on purpose.
//   BareWindow --frames N      present N frames as fast as possible, then close (startup baseline; N = 1)
//   BareWindow --run-for S     draw one rectangle every frame at 60 frames a second for S seconds (idle baseline)
//   --mark-first-frame         write "startup first-frame" on standard error once the first frame is shown

const int FallbackWidth = 450, FallbackHeight = 800, DesignWidth = 720, DesignHeight = 1280;

int frames = 1;
double runFor = 0;
bool markFirstFrame = false;
for (int i = 0; i < args.Length; i++)
{
    string option = args[i];
    if (option == "--mark-first-frame")
    {
        markFirstFrame = true;
        continue;
    }
    if (i + 1 >= args.Length)
        return Usage($"{option} needs a value.");
    string value = args[++i];
    switch (option)
    {
        case "--frames" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0:
            frames = n;
            break;
        case "--run-for" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0:
            runFor = s;
            frames = 0;
            break;
        case "--frames" or "--run-for":
            return Usage($"{option} needs a positive number, got '{value}'.");
        default:
            return Usage($"unknown option '{option}'.");
    }
}

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
{
    Console.Error.WriteLine("BareWindow: DISPLAY is not set; run it under xvfb-run.");
    return 1;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow); // no multisampling, as the game by default
Raylib.InitWindow(FallbackWidth, FallbackHeight, "BareWindow");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("BareWindow: the window could not be opened.");
    return 1;
}
FitToMonitor();
Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
Raylib.PollInputEvents();
Raylib.SetExitKey(KeyboardKey.Null);

if (frames > 0)
{
    Raylib.SetTargetFPS(0);
    for (int f = 0; f < frames; f++)
    {
        DrawFrame();
        if (f == 0 && markFirstFrame)
            Console.Error.WriteLine("startup first-frame");
    }
}
else
{
    Raylib.SetTargetFPS(60);
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < runFor && !Raylib.WindowShouldClose())
        DrawFrame();
}
Raylib.CloseWindow();
return 0;

static void DrawFrame()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
    Raylib.DrawRectangle(w / 4, h / 4, w / 2, h / 2, new Color(40, 90, 160, 255));
    Raylib.EndDrawing();
}

// The same fit as the engine's window: 90 % of the monitor's height at the canvas's portrait ratio, centred.
static void FitToMonitor()
{
    int monitor = Raylib.GetCurrentMonitor();
    int monitorWidth = Raylib.GetMonitorWidth(monitor);
    int monitorHeight = Raylib.GetMonitorHeight(monitor);
    if (monitorWidth <= 0 || monitorHeight <= 0)
        return;
    int height = Math.Min(DesignHeight, (int)(monitorHeight * 0.9f));
    int width = height * DesignWidth / DesignHeight;
    if (width > monitorWidth * 0.9f)
    {
        width = (int)(monitorWidth * 0.9f);
        height = width * DesignHeight / DesignWidth;
    }
    Raylib.SetWindowSize(width, height);
    Vector2 origin = Raylib.GetMonitorPosition(monitor);
    Raylib.SetWindowPosition((int)origin.X + (monitorWidth - width) / 2, (int)origin.Y + (monitorHeight - height) / 2);
}

static int Usage(string problem)
{
    Console.Error.WriteLine($"BareWindow: {problem}");
    Console.Error.WriteLine("usage: BareWindow [--frames N | --run-for SECONDS] [--mark-first-frame]");
    return 2;
}
