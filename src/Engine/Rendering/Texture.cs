using StbImageSharp;

namespace Engine;

public enum PixelFormat
{
    /// <summary>Four 8-bit channels: red, green, blue, alpha.</summary>
    Rgba32,

    /// <summary>Three 8-bit channels, no alpha.</summary>
    Rgb24,
}

/// <summary>
/// A pixel image kept in memory (always readable by the program). Rows are stored top row first; pixel
/// coordinates in <see cref="GetPixel"/> and <see cref="SetPixel"/> count y from the bottom row, as sprite rectangles do.
/// After changing pixels call <see cref="Apply"/> so a renderer uploads the new content.
/// </summary>
public sealed class Texture : EngineObject
{
    public Texture(int width, int height, PixelFormat format = PixelFormat.Rgba32)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, got {width} x {height}.");
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[width * height * BytesPerPixel];
    }

    public int Width { get; }
    public int Height { get; }
    public PixelFormat Format { get; }
    public int BytesPerPixel => Format == PixelFormat.Rgba32 ? 4 : 3;

    /// <summary>The raw pixel bytes, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Counts calls of <see cref="Apply"/>; a renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public void Apply() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Format == PixelFormat.Rgba32
            ? Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3])
            : Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        if (Format == PixelFormat.Rgba32)
            Pixels[i + 3] = c.A8;
    }

    /// <summary>
    /// Copies the <paramref name="source"/> rectangle of <see cref="RenderTarget.Active"/>'s picture into this
    /// texture with its lower-left corner at (<paramref name="destX"/>, <paramref name="destY"/>). Both are in pixels
    /// with y from the bottom row; the source is rounded to whole pixels. Reading into an RGB24 texture drops alpha;
    /// reading an RGB24 picture into an RGBA texture gives opaque pixels. Call <see cref="Apply"/> afterwards to upload.
    /// </summary>
    /// <exception cref="InvalidOperationException">No render target is active.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The source does not lie inside the target, or the copy does not fit this texture.</exception>
    public void ReadPixels(RectF source, int destX, int destY)
    {
        RenderTarget active = RenderTarget.Active
            ?? throw new InvalidOperationException($"ReadPixels into texture '{Name}': no render target is active; set RenderTarget.Active first.");
        int sx = (int)MathF.Round(source.X), sy = (int)MathF.Round(source.Y);
        int w = (int)MathF.Round(source.Width), h = (int)MathF.Round(source.Height);
        if (w <= 0 || h <= 0 || sx < 0 || sy < 0 || sx + w > active.Width || sy + h > active.Height)
            throw new ArgumentOutOfRangeException(nameof(source), $"ReadPixels: source {source} does not lie inside the active render target of {active.Width} x {active.Height}.");
        if (destX < 0 || destY < 0 || destX + w > Width || destY + h > Height)
            throw new ArgumentOutOfRangeException(nameof(destX), $"ReadPixels: a {w} x {h} copy at ({destX}, {destY}) does not fit texture '{Name}' of {Width} x {Height}.");
        Texture from = active.ColorTexture;
        int fromBpp = from.BytesPerPixel, toBpp = BytesPerPixel;
        for (int row = 0; row < h; row++)
        {
            int src = from.Index(sx, sy + row);
            int dst = Index(destX, destY + row);
            for (int x = 0; x < w; x++, src += fromBpp, dst += toBpp)
            {
                Pixels[dst] = from.Pixels[src];
                Pixels[dst + 1] = from.Pixels[src + 1];
                Pixels[dst + 2] = from.Pixels[src + 2];
                if (toBpp == 4)
                    Pixels[dst + 3] = fromBpp == 4 ? from.Pixels[src + 3] : (byte)255;
            }
        }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside texture '{Name}' of {Width} x {Height}.");
        int row = Height - 1 - y;
        return (row * Width + x) * BytesPerPixel;
    }

    /// <summary>
    /// Decodes PNG, JPEG, BMP, TGA or GIF bytes into an RGBA texture. <paramref name="source"/> names the data in
    /// error messages. An image wider or taller than <paramref name="maxSide"/> is refused before it is decoded.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a decodable image, or it is too large.</exception>
    public static Texture Decode(byte[] data, string source, int maxSide = 8192)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckJpegMarkers(data, source);
        ImageInfo? info;
        try
        {
            using var probe = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(probe);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"Image '{source}' cannot be read: {e.Message}", e);
        }
        if (info is null)
            throw new InvalidDataException($"Image '{source}' is not in a known image format.");
        if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > maxSide || info.Value.Height > maxSide)
            throw new InvalidDataException($"Image '{source}' is {info.Value.Width} x {info.Value.Height}; at most {maxSide} pixels a side are accepted.");

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"Image '{source}' is corrupt: {e.Message}", e);
        }
        var texture = new Texture(image.Width, image.Height) { Name = source };
        Buffer.BlockCopy(image.Data, 0, texture.Pixels, 0, texture.Pixels.Length);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Walks the marker segments of JPEG data up to the start of the scan and refuses data whose segments run past
    /// its end or that has no frame header: the decoder never returns on some such data (six bytes of a cut-off
    /// header are enough), so it must not see them. Data of other formats passes unchecked.
    /// </summary>
    private static void CheckJpegMarkers(byte[] data, string source)
    {
        if (data.Length < 2 || data[0] != 0xFF || data[1] != 0xD8)
            return;
        bool frame = false;
        int i = 2;
        while (true)
        {
            if (i >= data.Length || data[i] != 0xFF)
                throw new InvalidDataException($"Image '{source}' is a corrupt JPEG: no marker at byte {i} (the header is cut off or damaged).");
            while (i < data.Length && data[i] == 0xFF)
                i++;
            if (i >= data.Length)
                throw new InvalidDataException($"Image '{source}' is a corrupt JPEG: it ends inside its header.");
            byte marker = data[i++];
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
                continue;
            if (marker == 0xD9)
                throw new InvalidDataException($"Image '{source}' is a corrupt JPEG: it ends before any image data.");
            int length = i + 2 <= data.Length ? data[i] << 8 | data[i + 1] : -1;
            if (length < 2 || i + length > data.Length)
                throw new InvalidDataException($"Image '{source}' is a corrupt JPEG: the segment of marker 0x{marker:X2} at byte {i - 2} runs past the end of the data.");
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
                frame = true;
            if (marker == 0xDA)
            {
                if (!frame)
                    throw new InvalidDataException($"Image '{source}' is a corrupt JPEG: its image data starts before any frame header.");
                return;
            }
            i += length;
        }
    }

    /// <summary>Reads and decodes an image file.</summary>
    /// <exception cref="InvalidDataException">The file is missing, unreadable or not a valid image; the message names the file.</exception>
    public static Texture Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Image file '{path}' cannot be read: {e.Message}", e);
        }
        return Decode(data, path);
    }
}
