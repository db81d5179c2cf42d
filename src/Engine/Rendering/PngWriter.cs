using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>Saves textures as PNG files.</summary>
public static class PngWriter
{
    /// <summary>Writes <paramref name="texture"/> to <paramref name="path"/>, creating its folder; top row first, as images are stored.</summary>
    public static void Save(Texture texture, string path)
    {
        ArgumentNullException.ThrowIfNull(texture);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
            Directory.CreateDirectory(dir);
        using FileStream stream = File.Create(path);
        var writer = new ImageWriter();
        ColorComponents components = texture.Format == PixelFormat.Rgba32 ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue;
        writer.WritePng(texture.Pixels, texture.Width, texture.Height, components, stream);
    }
}
