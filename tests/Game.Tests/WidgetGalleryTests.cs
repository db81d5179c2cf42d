using Engine.Core;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>The widget gallery in the real executable's window: built from its scene file and laid out as drawn.</summary>
public class WidgetGalleryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillmoss-widgets-" + Guid.NewGuid().ToString("N"));

    public WidgetGalleryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void TheWidgetGalleryShowsItsWidgetsLaidOutWithoutErrors()
    {
        Skip.IfNot(GameProcess.HasDisplay, "needs an X display (run the tests through ./run-tests, which uses xvfb-run)");
        string shot = Path.Combine(_dir, "widgets.png");
        GameProcess.Result r = GameProcess.Run(new[] { "--scene", "scenes/gallery_widgets", "--screenshot", $"0.3={shot}", "--run-for", "0.4" });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("[error]", r.Stdout + r.Stderr);
        Assert.DoesNotContain(r.Stderr.Split('\n'), l => l.Contains("[warning]") && !l.Contains("No sound device"));

        Texture t = Texture.Load(shot);
        Color At(int x, int y) => t.GetPixel(x, t.Height - 1 - y);
        bool Green(Color c) => c.G > c.R + 0.3f && c.G > c.B + 0.2f;

        // Design-canvas points (y down): the chosen bet's tick between its unchosen neighbours, laid out in a row.
        Assert.True(Green(At(540, 140)), $"chosen bet {At(540, 140)}");
        Assert.False(Green(At(440, 140)), $"bet 1 {At(440, 140)}");
        Assert.False(Green(At(640, 140)), $"bet 10 {At(640, 140)}");
        // The slider's fill reaches its handle at 65 of 100; past the handle the track is dark.
        Assert.True(Green(At(450, 330)), $"slider fill {At(450, 330)}");
        Color track = At(650, 330);
        Assert.True(MathF.Max(track.R, MathF.Max(track.G, track.B)) < 0.15f, $"slider track {track}");
        // The grid's fourth cell starts its second row.
        Color cell = At(420, 705);
        Assert.True(cell.R > 0.8f && cell.G > 0.7f && cell.B < 0.5f, $"grid cell 4 {cell}");
    }
}
