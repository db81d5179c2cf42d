/*
 * Checks that an Image whose file is absent or cannot be decoded costs one logged error and leaves
 * nothing visible, while the rest of the template still loads.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.Tests.Tweening;
using Engine.UI;

namespace Engine.Tests.Resources;

public class MissingImageTests
{
    [Theory]
    [InlineData("images/nothing-here")]
    [InlineData("images/corrupt")]
    public void AnImageWhoseFileIsMissingOrCorruptIsLoggedAndDrawsNothing(string image)
    {
        using var resources = new TempResources();
        // The file begins like a PNG and then breaks off, so it fails in decoding rather than in
        // being found. It is written for both cases, but only "images/corrupt" refers to it.
        File.WriteAllBytes(Path.Combine(resources.Folder, "images", "corrupt.png").EnsureFolder(), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
        resources.Write("t", $$"""
            { "name": "canvas", "rect": { "size": [720, 1280] }, "components": [ { "type": "Canvas" } ],
              "children": [ { "name": "pic", "rect": { "size": [100, 100] }, "components": [ { "type": "Image", "sprite": "{{image}}" } ] } ] }
            """);
        using var log = new LogCapture();
        Host host = resources.Host;
        Node canvas = Assets.LoadTemplate("t").Instantiate();
        host.StepFrame();

        string error = Assert.Single(log.Errors);
        Assert.Contains(image, error);
        Assert.Contains("node 'canvas/pic'", error);
        Image pic = canvas.Find("pic")!.GetComponent<Image>()!;
        Assert.NotNull(pic.Sprite);
        // Draw items may still be produced, but none may be a plain rectangle, and a textured one
        // must be transparent at its first pixel.
        foreach (DrawItem item in host.World.BuildFrame(ApproximateTextMetrics.Instance).Items)
            Assert.True(item.Kind != DrawKind.Rect && (item.Texture is null || item.Texture.GetPixel(0, 0).A == 0), $"drew {item.Kind}");
    }
}

internal static class PathExtensions
{
    /// <summary>
    /// Returns the path unchanged so that it can wrap the argument of a write call. An existing
    /// folder is left as it is, and the path must have a folder part.
    /// </summary>
    public static string EnsureFolder(this string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }
}
