using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;
using Slots.Ledger;
using Slots.Maths;
using Slots.View;
using Slots.View.Panels;

namespace Bench;

/// <summary>
/// slots-frame: one frame of the sample machine at its busiest (five reels spinning with the motion-blur material,
/// all twenty paylines drawn, a coin shower of 500 particles), stepped and its draw list built with no window,
/// against one frame of the launch scene as frame-launch measures it. Each iteration opens the machine on a new
/// host, holds the reels spinning and lets the shower fill before measuring; both sides run for a few seconds
/// first, so the code measured is the code a running game runs.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("slots-frame")]
public class SlotsFrameBenchmarks : SlotsFrameCases
{
    protected override IGraphics NewGraphics() => new FrameOnlyGraphics();
}

/// <summary>
/// slots-frame-drawn: the frames of slots-frame drawn, pixels and all, by the engine's software renderer at the
/// sample's portrait size (360 x 640), so the figure includes what the picture costs to fill: the launch scene's
/// full-screen fills and glow against the machine's reels, lines and coins.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("slots-frame-drawn")]
public class SlotsDrawnFrameBenchmarks : SlotsFrameCases
{
    protected override IGraphics NewGraphics() => new SoftwareRenderer(360, 640);
}

/// <summary>The two sides of the slots frame measurements; what draws the frames is the measurement's choice.</summary>
public abstract class SlotsFrameCases
{
    /// <summary>What the frames are drawn with.</summary>
    protected abstract IGraphics NewGraphics();

    public const int MeasuredFrames = 240;

    private Host? _host;
    private Wallet? _wallet;
    private string? _folder;

    [GlobalSetup]
    public void Setup()
    {
        GameSetup.Prepare();
        // Both sides measured as a game that has been running for a while runs them (see FrameWarmup): an iteration
        // here is only a few hundred frames, too few for the runtime to recompile the frame's code by itself.
        for (int round = 0; round < 2; round++)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(1))
            {
                StartLaunch();
                LaunchScene();
                Stop();
                StartMachine();
                SpinningMachine();
                Stop();
            }
            Thread.Sleep(500);
        }
    }

    [IterationSetup(Target = nameof(LaunchScene))]
    public void StartLaunch()
    {
        _host = new Host(NewGraphics(), services: GameSetup.Services);
        _host.LoadScene("scenes/launch");
        _host.StepFrames(LaunchFrameBenchmarks.WarmupFrames);
    }

    [IterationSetup(Target = nameof(SpinningMachine))]
    public void StartMachine()
    {
        _host = new Host(NewGraphics(), services: GameSetup.Services);
        _folder = Path.Combine(Path.GetTempPath(), "bench-slots-" + Guid.NewGuid().ToString("N"));
        Machine machine = MachineLoader.Load(Path.Combine(AppContext.BaseDirectory, "resources", "machines", "classic.json"));
        _wallet = Wallet.Open(_folder, machine, new WalletSettings { Seed = 1 });
        var session = new SlotsSession(machine, _wallet);
        SlotsSettings settings = SlotsSettings.Load(machine.LineCount);
        System.Globalization.CultureInfo.CurrentCulture = settings.Culture;
        var camera = new Node("Main Camera");
        camera.AddComponent<Camera>().IsMain = true;
        SlotMachine slot = SlotMachine.Open(session, settings);
        slot.Reels.Spin(machine.Reels, new int[machine.ReelCount], turbo: false, hold: true);
        PaylineGraphic lines = _host.World.FindComponent<PaylineGraphic>()!;
        for (int l = 0; l < machine.LineCount; l++)
        {
            var points = new System.Numerics.Vector2[machine.ReelCount];
            for (int r = 0; r < points.Length; r++)
                points[r] = Reels.CellCentre(machine, r, machine.Paylines[l][r]);
            lines.Show(points, PaylineGraphic.ColorOf(l));
        }
        ui_slots_bigwin.CoinShower(slot.Node.Placement);
        // Long enough for every reel to reach full speed and for the shower to fill to its cap.
        _host.StepFrames(180);
    }

    [IterationCleanup]
    public void Stop()
    {
        _host?.Dispose();
        _host = null;
        _wallet?.Dispose();
        _wallet = null;
        if (_folder is not null)
            Directory.Delete(_folder, recursive: true);
        _folder = null;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = MeasuredFrames)]
    public void LaunchScene() => _host!.StepFrames(MeasuredFrames);

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void SpinningMachine() => _host!.StepFrames(MeasuredFrames);
}
