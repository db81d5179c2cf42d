using Engine.Core;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>The drawing gallery in the real executable's window: masks cut and materials shade what the player sees.</summary>
public class GalleryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillmoss-gallery-" + Guid.NewGuid().ToString("N"));

    public GalleryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void TheGalleryShowsMasksAndMaterialsWithoutErrors()
    {
        Skip.IfNot(GameProcess.HasDisplay, "needs an X display (run the tests through ./run-tests, which uses xvfb-run)");
        string shot = Path.Combine(_dir, "gallery.png");
        GameProcess.Result r = GameProcess.Run(new[] { "--scene", "scenes/gallery", "--screenshot", $"0.3={shot}", "--run-for", "0.4" });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("[error]", r.Stdout + r.Stderr);
        // A machine without a sound card warns once about that; any other warning is the gallery's.
        Assert.DoesNotContain(r.Stderr.Split('\n'), l => l.Contains("[warning]") && !l.Contains("No sound device"));
        Assert.DoesNotContain("[warning]", r.Stdout);

        Texture t = Texture.Load(shot);
        Color At(int x, int y) => t.GetPixel(x, t.Height - 1 - y);

        // Design-canvas points (y down). The rounded window's corner: its strip's red tile would show there uncut.
        Color corner = At(502, 48);
        Assert.True(corner.R < 0.4f, $"rounded reel window corner {corner}");
        // Inside the outer rectangle mask, outside the rotated one: the dark backdrop, not a tile of the strip.
        Color beside = At(270, 60);
        Assert.True(MathF.Max(beside.R, MathF.Max(beside.G, beside.B)) < 0.25f, $"beside the rotated mask {beside}");
        Color grey = At(201, 313), tint = At(279, 313), glow = At(408, 287);
        Assert.True(MathF.Abs(grey.R - grey.G) < 0.05f && MathF.Abs(grey.G - grey.B) < 0.05f && grey.R > 0.4f, $"greyscale coin {grey}");
        Assert.True(tint.R > tint.G + 0.2f, $"tinted coin {tint}");
        Assert.True(glow.B > glow.R + 0.1f, $"glow halo {glow}");
    }
}
