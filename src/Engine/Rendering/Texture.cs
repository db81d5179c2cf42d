using Engine.Core;
using StbImageSharp;

namespace Engine.Rendering;

public enum PixelFormat
{
    /// <summary>Four 8-bit channels: red, green, blue, alpha.</summary>
    Rgba32,

    /// <summary>Three 8-bit channels, no alpha.</summary>
    Rgb24,
}

/// <summary>
/// A pixel image (always readable by the program). Rows are stored top row first; pixel coordinates in
/// <see cref="GetPixel"/> and <see cref="SetPixel"/> count y from the bottom row, as sprite rectangles do. After
/// changing pixels call <see cref="Apply"/> so a renderer uploads the new content.
/// <para>
/// A texture made by <see cref="Decode"/> or <see cref="Load"/> keeps its encoded bytes (a fraction of its pixels'
/// size), and a window that has put it on the GPU lets its decoded pixels go while nothing has asked for them
/// (<see cref="PixelsInMemory"/> is then false): reading <see cref="Pixels"/>, or <see cref="GetPixel"/>, decodes
/// them again, the same bytes as before. Once <see cref="Pixels"/> has been read, or a pixel written, or
/// <see cref="Apply"/> called, the pixels stay in memory for good, so an array a caller holds is never orphaned.
/// </para>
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
        _pixels = new byte[width * height * BytesPerPixel];
    }

    private byte[]? _pixels;

    // The image the pixels were decoded from, kept so they can be let go after upload and decoded again.
    private readonly byte[]? _encoded;

    // Set once the pixel array has been handed out or written: from then on it is never let go.
    private bool _kept;

    public int Width { get; }
    public int Height { get; }
    public PixelFormat Format { get; }
    public int BytesPerPixel => Format == PixelFormat.Rgba32 ? 4 : 3;

    /// <summary>
    /// The raw pixel bytes, top row first; decoded again first if a window had let them go. Reading this keeps them
    /// in memory from then on (a caller may hold and change the array).
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            _kept = true;
            return PixelData;
        }
    }

    /// <summary>False while a window has let the decoded pixels of this texture go after putting it on the GPU.</summary>
    public bool PixelsInMemory => _pixels is not null;

    /// <summary>The pixel bytes, decoded again if they were let go, without keeping them for good (for uploads and reads).</summary>
    internal byte[] PixelData => _pixels ??= DecodeAgain();

    /// <summary>
    /// Lets the decoded pixels go when they can be made again exactly: the texture came from <see cref="Decode"/>,
    /// nothing has read <see cref="Pixels"/> or written a pixel, and <see cref="Apply"/> was not called since. For a
    /// renderer that has just copied them to the GPU; true when they were let go.
    /// </summary>
    internal bool ReleasePixels()
    {
        if (_encoded is null || _kept || Version != 1 || _pixels is null)
            return false;
        _pixels = null;
        return true;
    }

    private byte[] DecodeAgain()
    {
        // Only a texture that has its encoded bytes lets its pixels go, and those bytes decoded once already.
        Texture again = Decode(_encoded!, Name);
        if (again.Width != Width || again.Height != Height)
            throw new InvalidOperationException($"Texture '{Name}': decoding its image again gave {again.Width} x {again.Height} pixels, not {Width} x {Height}.");
        return again._pixels!;
    }

    /// <summary>Counts calls of <see cref="Apply"/>; a renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public void Apply()
    {
        Version++;
        if (Version > 1)
            _kept = true;
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        byte[] pixels = PixelData;
        return Format == PixelFormat.Rgba32
            ? Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3])
            : Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        byte[] pixels = Pixels;
        pixels[i] = c.R8;
        pixels[i + 1] = c.G8;
        pixels[i + 2] = c.B8;
        if (Format == PixelFormat.Rgba32)
            pixels[i + 3] = c.A8;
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
        byte[] fromPixels = from.PixelData, pixels = Pixels;
        int fromBpp = from.BytesPerPixel, toBpp = BytesPerPixel;
        for (int row = 0; row < h; row++)
        {
            int src = from.Index(sx, sy + row);
            int dst = Index(destX, destY + row);
            for (int x = 0; x < w; x++, src += fromBpp, dst += toBpp)
            {
                pixels[dst] = fromPixels[src];
                pixels[dst + 1] = fromPixels[src + 1];
                pixels[dst + 2] = fromPixels[src + 2];
                if (toBpp == 4)
                    pixels[dst + 3] = fromBpp == 4 ? fromPixels[src + 3] : (byte)255;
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

    /// <summary>The most pixel memory one <see cref="Decode"/> may give an image: 256 MiB, an 8192 x 8192 RGBA image.</summary>
    public const long DefaultMaxPixelBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Decodes PNG, JPEG, BMP, TGA or GIF (its first frame) bytes into an RGBA texture; a JPEG's EXIF orientation is
    /// applied, so a photo taken on its side arrives upright. <paramref name="source"/> names the data in error
    /// messages. Before any pixel memory is taken, what the header claims is held against what the bytes hold: chunk
    /// lengths, CRCs and the end chunk of a PNG, and that its compressed data inflates to the pixels it claims; the end
    /// marker of a JPEG and enough coded data for its blocks; the bytes a BMP or TGA of its size and depth needs; the
    /// blocks and trailer of a GIF. An image wider or taller than <paramref name="maxSide"/>, or whose RGBA pixels
    /// (for a GIF: its whole canvas) would take more than <paramref name="maxPixelBytes"/>, is refused. The decoder
    /// works in memory of its own of about the image's pixels again while it runs; the texture keeps the decoded
    /// array without copying it, and <paramref name="data"/> too (see the class notes: a window lets the pixels go
    /// after upload); do not change <paramref name="data"/> afterwards.
    /// </summary>
    /// <exception cref="InvalidDataException">
    /// The bytes are not an image of those formats (PSD and HDR files are refused too), are cut off or damaged, or the
    /// image is too large; the message names <paramref name="source"/> and says what was wrong.
    /// </exception>
    public static Texture Decode(byte[] data, string source, int maxSide = 8192, long maxPixelBytes = DefaultMaxPixelBytes)
    {
        ArgumentNullException.ThrowIfNull(data);
        ImageFacts facts = ImageChecks.Check(data, source, maxSide, maxPixelBytes);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"Image '{source}' is a corrupt {facts.Format}: {Readable(e.Message)}.", e);
        }
        if (image.Width != facts.Width || image.Height != facts.Height || image.Data.Length != image.Width * image.Height * 4)
            throw new InvalidDataException($"Image '{source}' is a corrupt {facts.Format}: its header gives {facts.Width} x {facts.Height} pixels, the decoder made {image.Width} x {image.Height}.");
        (byte[] pixels, int width, int height) = ImageOrientation.Upright(image.Data, image.Width, image.Height, facts.Orientation);
        var texture = new Texture(width, height, pixels, data) { Name = source };
        texture.Apply();
        return texture;
    }

    /// <summary>Adopts <paramref name="pixels"/> (RGBA, top row first) and the image they were decoded from without copying.</summary>
    private Texture(int width, int height, byte[] pixels, byte[] encoded)
    {
        Width = width;
        Height = height;
        Format = PixelFormat.Rgba32;
        _pixels = pixels;
        _encoded = encoded;
    }

    /// <summary>The decoder's reason as readable text: it comes from a fixed-size character buffer padded with NULs.</summary>
    private static string Readable(string reason)
    {
        string text = new string(reason.Where(c => !char.IsControl(c)).ToArray()).Trim().TrimEnd('.');
        return text.Length > 0 ? text : "the decoder gave no reason";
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
