using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using Slots.Ledger;
using Slots.Maths;
using Slots.View;

namespace Slots.Tests.View;

/// <summary>
/// The machine on the headless host, as the sample opens it (loading screen, then the machine), with its wallet in
/// a folder of its own. With <c>frames</c> every frame's draw list is built, and <see cref="Render"/> draws the last
/// one with the software renderer.
/// </summary>
internal sealed class MachineHarness : IDisposable
{
    private readonly TempFolder _folder;

    public MachineHarness(ulong seed, bool frames = false, TempFolder? folder = null)
    {
        _folder = folder ?? new TempFolder();
        Machine = TestMachines.Classic;
        Host = new Host(frames ? new FrameOnlyGraphics() : null);
        SharedRandom.Seed(1);
        Wallet = Wallet.Open(_folder.Path, Machine, new WalletSettings { Seed = seed });
        Session = new SlotsSession(Machine, Wallet);
        PlayRun.Open(Session, SlotsSettings.Load(Machine.LineCount), null);
        Host.StepUntil(Panels.LoadingSeconds + 0.2f);
        Slot = Host.World.FindComponent<SlotMachine>() ?? throw new InvalidOperationException("The machine did not open after the loading screen.");
    }

    public Host Host { get; }
    public Machine Machine { get; }
    public Wallet Wallet { get; }
    public SlotsSession Session { get; }
    public SlotMachine Slot { get; }
    public string Folder => _folder.Path;

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of game time.</summary>
    public void StepUntil(Func<bool> done, float seconds = 120f)
    {
        double end = Host.World.TimeExact + seconds;
        while (!done())
        {
            if (Host.World.TimeExact > end)
                throw new TimeoutException($"Not reached within {seconds} s of game time.");
            Host.StepFrame();
        }
    }

    public void SpinAndWait()
    {
        Slot.PressSpin();
        StepUntil(() => !Slot.Busy);
    }

    public Texture Render() => new SoftwareRenderer().RenderToTexture(Host.World.LastFrame, Display.DesignWidth, Display.DesignHeight, PixelFormat.Rgba32);

    public void Dispose()
    {
        Host.Dispose();
        Wallet.Dispose();
        _folder.Dispose();
    }

    private static class Panels
    {
        public const float LoadingSeconds = Slots.View.Panels.ui_slots_loading.Seconds;
    }

    /// <summary>Builds each frame's draw list and presents nothing.</summary>
    private sealed class FrameOnlyGraphics : IGraphics
    {
        public int ScreenWidth => Display.DesignWidth;
        public int ScreenHeight => Display.DesignHeight;
        public ITextMetrics Text => ApproximateTextMetrics.Instance;

        public void Present(DrawList frame)
        {
        }

        public Texture RenderToTexture(DrawList frame, int width, int height, PixelFormat format) =>
            new SoftwareRenderer().RenderToTexture(frame, width, height, format);
    }
}
