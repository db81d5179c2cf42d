
/*
 * Checks the helpers that ask the platform for something: total memory, the Java bridge beneath
 * it, logging, audio, static settings and quitting. The memory tests write a made-up report to a
 * temporary file, and WithMemInfoAt runs a probe on a Host that redirects "/proc/meminfo" to it. A
 * report that cannot be used must give the device's own memory figure, held in Fallback.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Platform.JavaBridge;
using Engine.Rendering;
namespace RiruvEzurud.Tests.Utilities;

public class DiagnosticsTests
{
    /// <summary>
    /// In megabytes, the same unit as the text that GetTotalMemory makes from a report.
    /// </summary>
    private static readonly string Fallback = Device.SystemMemoryMB.ToString();

    /// <summary>
    /// The kilobytes are divided by 1000 and cut, not rounded: 3809284 gives 3809 and 999 gives 0.
    /// 2147483647 is the largest 32-bit value, so one more falls back. A null here stands for the
    /// fallback text.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       3809284 kB\nMemFree:  1000 kB\n", "3809")]
    [InlineData("MemTotal:       999 kB", "0")]
    [InlineData("MemTotal: 2147483647 kB", "2147483")]
    [InlineData("Note MemTotal:12345678kB", "12345")]
    [InlineData("MemTotal:       2147483648 kB", null)]   // beyond 32 bits
    [InlineData("MemTotal:       kB", null)]
    [InlineData("MemFree:        3809284 kB", null)]
    [InlineData("MemFree:  1000 kB\nMemTotal:       3809284 kB\n", null)]   // only the first line is read
    [InlineData("", null)]
    public void GetTotalMemory_reads_the_first_line_through_the_bridge(string report, string? expected)
    {
        using var culture = CultureScope.Invariant();
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, report);
            // Fallback is not a compile-time constant and cannot appear in InlineData, so null is
            // replaced here.
            Assert.Equal(expected ?? Fallback, WithMemInfoAt(path, () => Utils.GetTotalMemory()));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void GetTotalMemory_falls_back_when_the_report_cannot_be_read()
    {
        // The folder in this path does not exist either, so opening the report fails instead of
        // giving an empty line.
        string missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "meminfo");
        Assert.Equal(Fallback, WithMemInfoAt(missing, () => Utils.GetTotalMemory()));
    }

    [Fact]
    public void GetTotalMemory_reads_the_kernel_report_on_linux()
    {
        string result = Utils.GetTotalMemory();
        Assert.Matches("^[0-9]+$", result);
        // Elsewhere only the check for digits above applies, as there is no kernel report to
        // compare with.
        if (OperatingSystem.IsLinux() && File.Exists("/proc/meminfo"))
        {
            string first = File.ReadLines("/proc/meminfo").First();
            // Keeps just the digits of the first line and divides as the helper does, so that both
            // cut the fraction in the same way.
            long kilobytes = long.Parse(new string(first.Where(char.IsAsciiDigit).ToArray()));
            Assert.Equal((kilobytes / 1000).ToString(), result);
        }
    }

    [Fact]
    public void The_bridge_names_what_it_cannot_do()
    {
        // Each failure must name the class, method or argument that the bridge does not support,
        // so the tests look at the message and not only at the exception type.
        Assert.Contains("java.util.Scanner", Assert.Throws<JavaBridgeException>(() => new JavaObject("java.util.Scanner", "x")).Message);
        Assert.Contains("java.io.FileReader", Assert.Throws<JavaBridgeException>(() => new JavaObject("java.io.FileReader", 42)).Message);

        string path = Path.GetTempFileName();
        try
        {
            var fileReader = new JavaObject("java.io.FileReader", path);
            // Lines can be read only through a BufferedReader wrapped around the FileReader, in
            // the same layering as in Java.
            Assert.Contains("readLine", Assert.Throws<JavaBridgeException>(() => fileReader.Call<string>("readLine")).Message);
            Assert.Contains("buffer size", Assert.Throws<JavaBridgeException>(() => new JavaObject("java.io.BufferedReader", fileReader, 0)).Message);

            var reader = new JavaObject("java.io.BufferedReader", fileReader, 2048);
            Assert.Contains("\"mark\"", Assert.Throws<JavaBridgeException>(() => reader.Call("mark")).Message);
            Assert.Null(reader.Call<string>("readLine"));   // end of an empty file
            Assert.Contains("Int32", Assert.Throws<JavaBridgeException>(() => reader.Call<int>("readLine", 1)).Message);
            // Closing has to come last, because each later read on this reader fails.
            reader.Call("close");
            Assert.Contains("closed", Assert.Throws<JavaBridgeException>(() => reader.Call<string>("readLine")).Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Logging_entry_points_do_nothing()
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string message) => lines.Add(message);
        GameLog.MessageLogged += Listen;
        try
        {
            // The calls include null arguments, too few values for the placeholders and a broken
            // format string. string.Format would throw on the last two, so passing means that no
            // formatting is tried.
            Utils.Log("message");
            Utils.Log(null, null);
            Utils.LogFormat("{0} {1} {2}", 1);
            Utils.LogFormat(null, "{oops", "x");
            Utils.LogFormat((string?)null, null);
        }
        finally
        {
            GameLog.MessageLogged -= Listen;
        }
        Assert.Empty(lines);
    }

    [Fact]
    public void Audio_entry_points_play_nothing()
    {
        Assert.Null(Utils.getCurrentBgm());
        Assert.Null(Utils.PlayBGM("Audio/bgm_lobby"));
        Assert.Null(Utils.PlayBGM(null, 2f));
        // The dictionary does hold a clip for this key, and still nothing is played or returned.
        Assert.Null(Utils.PlayMusic(new Dictionary<string, AudioClip> { ["spin"] = AudioClip.Silence("spin", 1f) }, "spin", "Audio/spin"));
        Assert.Null(Utils.PlayMusic(null, null, null, 1f));
    }

    [Fact]
    public void Static_settings_start_empty()
    {
        Assert.Equal("", Utils.logFileName);
        Assert.False(Utils.noLog);
        foreach (string name in new[] { "MainCamera", "SecondCamera", "HUDCamera" })
        {
            // The fields are private, so they are looked up by name. Renaming one breaks this test
            // at run time and not at compile time.
            System.Reflection.FieldInfo? field = typeof(Utils).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);
            Assert.True(field is not null, $"Utils has no private static field {name}");
            Assert.Equal(typeof(Camera), field!.FieldType);
            Assert.Null(field.GetValue(null));
        }
    }

    [Fact]
    public void Device_and_application_helpers_go_to_the_platform()
    {
        using var host = new Host();
        Assert.Equal(Device.UniqueIdentifier, Utils.GetDeviceUniqueIdentifier());

        int raised = 0;
        void OnQuit() => raised++;
        App.QuitRequested += OnQuit;
        // Only raises the request: the process goes on, and the handler has run once by the time
        // the call returns.
        Utils.Quit();
        Assert.True(App.IsQuitRequested);
        Assert.Equal(1, raised);
    }

    /// <summary>Runs <paramref name="probe"/> on a host whose Java bridge reads <paramref name="path"/> for "/proc/meminfo".</summary>
    private static string WithMemInfoAt(string path, Func<string> probe)
    {
        // Other paths pass through unchanged. The host lives until the probe has returned, so the
        // redirect holds during the whole probe.
        using var host = new Host(services: new EngineServices { FileRedirect = p => p == "/proc/meminfo" ? path : p });
        return probe();
    }
}
