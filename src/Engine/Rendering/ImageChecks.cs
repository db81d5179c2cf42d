using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>What <see cref="ImageChecks.Check"/> found in an image's header: its format, size and (JPEG) orientation.</summary>
internal readonly record struct ImageFacts(string Format, int Width, int Height, int Orientation);

/// <summary>
/// Checks run on image data before the decoder sees it. The decoder trusts headers: it takes pixel memory for the
/// size a header claims before it knows whether the data holds that many pixels, and it fills what is missing with
/// made-up pixels. These checks compare what the header and the structure claim with what the bytes hold (chunk
/// lengths and CRCs and the end chunk of PNG; the end marker and the amount of coded data of JPEG; the bytes the size
/// and depth need in BMP and TGA; the block structure and trailer of GIF) and hold every image to a pixel budget, so
/// that a refusal costs no pixel memory. Only reading, counting and (for PNG) inflating into a small scratch buffer.
/// </summary>
internal static class ImageChecks
{
    /// <summary>Deflate's best case: one 258-byte match per (at best) about two bits, 1032 bytes out per byte in.</summary>
    private const long MaxDeflateRatio = 1032;

    /// <exception cref="InvalidDataException">The data is refused; the message names <paramref name="source"/> and why.</exception>
    public static ImageFacts Check(byte[] data, string source, int maxSide, long maxPixelBytes)
    {
        ReadOnlySpan<byte> d = data;
        ImageFacts facts;
        if (d.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
            facts = CheckPng(data, source);
        else if (d.Length >= 2 && d[0] == 0xFF && d[1] == 0xD8)
            facts = CheckJpeg(data, source);
        else if (d.StartsWith("GIF87a"u8) || d.StartsWith("GIF89a"u8))
            facts = CheckGif(data, source);
        else if (d.StartsWith("BM"u8))
            facts = CheckBmp(data, source);
        else if (d.StartsWith("8BPS"u8))
            throw Refused(source, "is a PSD (layered image) file; only PNG, JPEG, GIF, BMP and TGA images are accepted");
        else if (d.StartsWith("#?RADIANCE"u8) || d.StartsWith("#?RGBE"u8))
            throw Refused(source, "is an HDR (Radiance) file; only PNG, JPEG, GIF, BMP and TGA images are accepted");
        else
            facts = CheckTga(data, source);
        if (facts.Width <= 0 || facts.Height <= 0 || facts.Width > maxSide || facts.Height > maxSide)
            throw new InvalidDataException($"Image '{source}' is {facts.Width} x {facts.Height}; at most {maxSide} pixels a side are accepted.");
        long pixelBytes = (long)facts.Width * facts.Height * 4;
        if (pixelBytes > maxPixelBytes)
            throw new InvalidDataException($"Image '{source}' is {facts.Width} x {facts.Height}: {pixelBytes} bytes of pixels, above the budget of {maxPixelBytes} bytes for one image.");
        return facts;
    }

    private static InvalidDataException Refused(string source, string why) => new($"Image '{source}' {why}.");

    private static InvalidDataException Corrupt(string source, string format, string why) => new($"Image '{source}' is a corrupt {format}: {why}.");

    // ---- PNG ---------------------------------------------------------------------------------------------------

    private static ImageFacts CheckPng(byte[] data, string source)
    {
        int pos = 8, width = 0, height = 0, depth = 0, colour = 0, interlace = 0;
        bool header = false, palette = false, raw = false, end = false;
        var idat = new List<(int Offset, int Length)>();
        long idatBytes = 0;
        while (!end)
        {
            if (pos == data.Length)
                throw Corrupt(source, "PNG", "it ends without its end chunk (IEND): the file is cut off");
            if (data.Length - pos < 12)
                throw Corrupt(source, "PNG", $"it is cut off inside the chunk header at byte {pos}");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            string type = ChunkType(data.AsSpan(pos + 4, 4));
            if (length > int.MaxValue || length > data.Length - pos - 12)
                throw Corrupt(source, "PNG", $"chunk '{type}' at byte {pos} claims {length} bytes, but only {Math.Max(0, data.Length - pos - 12)} follow (cut off or damaged)");
            int body = pos + 8;
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(body + (int)length));
            if (Crc32.Of(data.AsSpan(pos + 4, 4 + (int)length)) != crc)
                throw Corrupt(source, "PNG", $"the CRC of chunk '{type}' at byte {pos} does not match its content (the file is damaged)");
            if (!header && type != "IHDR" && type != "CgBI")
                throw Corrupt(source, "PNG", $"its first chunk is '{type}', not the header chunk IHDR");
            switch (type)
            {
                case "CgBI":
                    raw = true; // the phone-optimised variant: a raw deflate stream, no zlib wrapper
                    break;
                case "IHDR":
                    if (header || length != 13)
                        throw Corrupt(source, "PNG", "its header chunk (IHDR) is repeated or not 13 bytes long");
                    header = true;
                    uint w = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(body)), h = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(body + 4));
                    width = w > int.MaxValue ? -1 : (int)w;
                    height = h > int.MaxValue ? -1 : (int)h;
                    depth = data[body + 8];
                    colour = data[body + 9];
                    interlace = data[body + 12];
                    bool valid = colour switch
                    {
                        0 => depth is 1 or 2 or 4 or 8 or 16,
                        3 => depth is 1 or 2 or 4 or 8,
                        2 or 4 or 6 => depth is 8 or 16,
                        _ => false,
                    };
                    if (!valid || data[body + 10] != 0 || data[body + 11] != 0 || interlace > 1)
                        throw Corrupt(source, "PNG", $"its header gives colour type {colour} at {depth} bits, compression {data[body + 10]}, filter {data[body + 11]}, interlace {interlace}, which is not a valid PNG format");
                    if (width <= 0 || height <= 0)
                        throw new InvalidDataException($"Image '{source}' is {width} x {height}; a PNG needs a positive size.");
                    break;
                case "PLTE":
                    palette = true;
                    break;
                case "IDAT":
                    idat.Add((body, (int)length));
                    idatBytes += length;
                    break;
                case "IEND":
                    end = true;
                    break;
            }
            pos = body + (int)length + 4;
        }
        if (idat.Count == 0)
            throw Corrupt(source, "PNG", "it has no image data (IDAT chunk)");
        if (colour == 3 && !palette)
            throw Corrupt(source, "PNG", "it uses a palette but has no palette chunk (PLTE)");
        int channels = colour switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        long needed = FilteredBytes(width, height, channels * depth, interlace == 1);
        // Cheap first: more than deflate can ever produce from the data at hand.
        if (needed > idatBytes * MaxDeflateRatio + 1024)
            throw Corrupt(source, "PNG", $"it claims {width} x {height} pixels, but its {idatBytes} bytes of compressed data cannot hold them");
        long produced = InflatedBytes(data, idat, raw, needed, source);
        if (produced < needed)
            throw Corrupt(source, "PNG", $"its compressed data holds {produced} of the {needed} bytes that {width} x {height} pixels need (cut off or damaged)");
        return new ImageFacts("PNG", width, height, 1);
    }

    private static string ChunkType(ReadOnlySpan<byte> type)
    {
        Span<char> text = stackalloc char[4];
        for (int i = 0; i < 4; i++)
            text[i] = type[i] is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' ? (char)type[i] : '?';
        return new string(text);
    }

    /// <summary>Bytes of filtered scanlines (one filter byte per row) that a PNG of this size and depth decompresses to.</summary>
    private static long FilteredBytes(int width, int height, int bitsPerPixel, bool interlaced)
    {
        static long Pass(long w, long h, int bits) => w == 0 || h == 0 ? 0 : h * (1 + (w * bits + 7) / 8);
        if (!interlaced)
            return Pass(width, height, bitsPerPixel);
        ReadOnlySpan<int> start = [0, 4, 0, 2, 0, 1, 0, 0, 0, 4, 0, 2, 0, 1];
        ReadOnlySpan<int> step = [8, 8, 4, 4, 2, 2, 1, 8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
        {
            long w = (width - start[p] + step[p] - 1) / step[p];
            long h = (height - start[7 + p] + step[7 + p] - 1) / step[7 + p];
            total += Pass(Math.Max(0, w), Math.Max(0, h), bitsPerPixel);
        }
        return total;
    }

    /// <summary>Inflates the image data into a small scratch buffer, counting bytes, until <paramref name="needed"/> are seen.</summary>
    private static long InflatedBytes(byte[] data, List<(int Offset, int Length)> idat, bool raw, long needed, string source)
    {
        byte[] scratch = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var input = new SegmentStream(data, idat);
            using Stream inflate = raw ? new DeflateStream(input, CompressionMode.Decompress) : new ZLibStream(input, CompressionMode.Decompress);
            long total = 0;
            while (total < needed)
            {
                int n = inflate.Read(scratch, 0, scratch.Length);
                if (n == 0)
                    break;
                total += n;
            }
            return total;
        }
        catch (InvalidDataException e)
        {
            throw Corrupt(source, "PNG", $"its compressed image data is damaged ({e.Message.TrimEnd('.')})");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>The payloads of the IDAT chunks read as one stream, without copying them.</summary>
    private sealed class SegmentStream(byte[] data, List<(int Offset, int Length)> segments) : Stream
    {
        private int _segment, _offset;

        public override int Read(byte[] buffer, int offset, int count)
        {
            while (_segment < segments.Count && _offset == segments[_segment].Length)
            {
                _segment++;
                _offset = 0;
            }
            if (_segment == segments.Count)
                return 0;
            (int start, int length) = segments[_segment];
            int n = Math.Min(count, length - _offset);
            Buffer.BlockCopy(data, start + _offset, buffer, offset, n);
            _offset += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    // ---- JPEG --------------------------------------------------------------------------------------------------

    /// <summary>
    /// Walks the marker segments and the coded data between them to the end marker. Refuses data whose segments run
    /// past its end, whose scan comes before a frame header, that has no end marker (cut off: the decoder would make up
    /// the rest), or whose coded data is too short for the blocks of the frame (at least one bit per 8 x 8 block in a
    /// progressive image, two in a sequential one). Reads the EXIF orientation on the way.
    /// </summary>
    private static ImageFacts CheckJpeg(byte[] data, string source)
    {
        int width = 0, height = 0, orientation = 1;
        bool progressive = false, scan = false;
        long codedBytes = 0, blocks = 0;
        int i = 2;
        while (true)
        {
            if (i >= data.Length)
                throw Corrupt(source, "JPEG", scan ? "it ends without its end marker: the file is cut off" : "it ends inside its header");
            if (data[i] != 0xFF)
                throw Corrupt(source, "JPEG", $"no marker at byte {i} (the header is cut off or damaged)");
            while (i < data.Length && data[i] == 0xFF)
                i++;
            if (i >= data.Length)
                throw Corrupt(source, "JPEG", "it ends inside its header");
            byte marker = data[i++];
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
                continue;
            if (marker == 0xD9)
            {
                if (!scan)
                    throw Corrupt(source, "JPEG", "it ends before any image data");
                break;
            }
            int length = i + 2 <= data.Length ? data[i] << 8 | data[i + 1] : -1;
            if (length < 2 || i + length > data.Length)
                throw Corrupt(source, "JPEG", $"the segment of marker 0x{marker:X2} at byte {i - 2} runs past the end of the data");
            ReadOnlySpan<byte> segment = data.AsSpan(i + 2, length - 2);
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (segment.Length < 6 || segment.Length < 6 + 3 * segment[5])
                    throw Corrupt(source, "JPEG", "its frame header is too short");
                height = segment[1] << 8 | segment[2];
                width = segment[3] << 8 | segment[4];
                progressive = marker is 0xC2 or 0xC6 or 0xCA or 0xCE;
                blocks = FrameBlocks(segment, width, height);
            }
            else if (marker == 0xE1 && segment.StartsWith("Exif\0\0"u8))
            {
                orientation = ExifOrientation(segment[6..]);
            }
            i += length;
            if (marker == 0xDA)
            {
                if (width == 0 && height == 0)
                    throw Corrupt(source, "JPEG", "its image data starts before any frame header");
                scan = true;
                int start = i;
                i = SkipCodedData(data, i);
                codedBytes += i - start;
            }
        }
        if (codedBytes * 8 < blocks * (progressive ? 1 : 2))
            throw Corrupt(source, "JPEG", $"it claims {width} x {height} pixels ({blocks} blocks), but holds only {codedBytes} bytes of coded data");
        return new ImageFacts("JPEG", width, height, orientation);
    }

    /// <summary>The 8 x 8 blocks of all components of a frame, by each component's sampling factors.</summary>
    private static long FrameBlocks(ReadOnlySpan<byte> frame, int width, int height)
    {
        int components = frame[5], hMax = 1, vMax = 1;
        for (int c = 0; c < components; c++)
        {
            hMax = Math.Max(hMax, frame[7 + 3 * c] >> 4);
            vMax = Math.Max(vMax, frame[7 + 3 * c] & 15);
        }
        long blocks = 0;
        for (int c = 0; c < components; c++)
        {
            int h = Math.Max(1, frame[7 + 3 * c] >> 4), v = Math.Max(1, frame[7 + 3 * c] & 15);
            long w = ((long)width * h + hMax - 1) / hMax, ht = ((long)height * v + vMax - 1) / vMax;
            blocks += (w + 7) / 8 * ((ht + 7) / 8);
        }
        return blocks;
    }

    /// <summary>The index of the first marker after the coded data at <paramref name="i"/> (stuffed bytes and restarts skipped), or the data's end.</summary>
    private static int SkipCodedData(byte[] data, int i)
    {
        while (true)
        {
            int ff = Array.IndexOf(data, (byte)0xFF, i);
            if (ff < 0 || ff + 1 >= data.Length)
                return data.Length;
            byte next = data[ff + 1];
            if (next == 0x00 || next is >= 0xD0 and <= 0xD7)
            {
                i = ff + 2;
                continue;
            }
            if (next == 0xFF)
            {
                i = ff + 1;
                continue;
            }
            return ff;
        }
    }

    /// <summary>The orientation tag (1 to 8) of an EXIF block's first image directory; 1 when absent or unreadable.</summary>
    private static int ExifOrientation(ReadOnlySpan<byte> tiff)
    {
        if (tiff.Length < 8)
            return 1;
        bool little = tiff[0] == 'I' && tiff[1] == 'I';
        if (!little && !(tiff[0] == 'M' && tiff[1] == 'M'))
            return 1;
        ushort U16(ReadOnlySpan<byte> s) => little ? BinaryPrimitives.ReadUInt16LittleEndian(s) : BinaryPrimitives.ReadUInt16BigEndian(s);
        uint U32(ReadOnlySpan<byte> s) => little ? BinaryPrimitives.ReadUInt32LittleEndian(s) : BinaryPrimitives.ReadUInt32BigEndian(s);
        uint ifd = U32(tiff[4..]);
        if (ifd > tiff.Length - 2)
            return 1;
        int entries = U16(tiff[(int)ifd..]);
        for (int e = 0; e < entries; e++)
        {
            int at = (int)ifd + 2 + 12 * e;
            if (at + 12 > tiff.Length)
                return 1;
            if (U16(tiff[at..]) == 0x0112 && U16(tiff[(at + 2)..]) == 3)
            {
                int value = U16(tiff[(at + 8)..]);
                return value is >= 1 and <= 8 ? value : 1;
            }
        }
        return 1;
    }

    // ---- GIF ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Walks the blocks (extensions and images, each a chain of sub-blocks) to the trailer. The decoder gives the first
    /// frame on a canvas of the screen's size, and fills what the frame's data does not reach with the background: a
    /// large canvas that the first frame leaves mostly empty, and a first frame whose LZW codes give fewer pixels than
    /// it claims, are refused.
    /// </summary>
    private static ImageFacts CheckGif(byte[] data, string source)
    {
        if (data.Length < 13)
            throw Corrupt(source, "GIF", "it is cut off inside its header");
        int width = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(6));
        int height = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(8));
        int pos = 13 + ColourTable(data[10]);
        bool image = false;
        int frameWidth = 0, frameHeight = 0, codeSize = 0, frameData = 0;
        while (true)
        {
            if (pos >= data.Length)
                throw Corrupt(source, "GIF", "it ends without its trailer: the file is cut off");
            byte block = data[pos++];
            if (block == 0x3B)
                break;
            bool first = false;
            if (block == 0x21)
            {
                pos++; // the extension's label
            }
            else if (block == 0x2C)
            {
                if (pos + 10 > data.Length)
                    throw Corrupt(source, "GIF", "it is cut off inside an image descriptor");
                first = !image;
                if (first)
                {
                    frameWidth = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos + 4));
                    frameHeight = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos + 6));
                }
                pos += 9 + ColourTable(data[pos + 8]); // descriptor, local colour table
                if (pos >= data.Length)
                    throw Corrupt(source, "GIF", "it is cut off inside an image descriptor");
                if (first)
                {
                    codeSize = data[pos];
                    frameData = pos + 1;
                }
                pos++;
                image = true;
            }
            else
            {
                throw Corrupt(source, "GIF", $"byte {pos - 1} starts no known block (0x{block:X2})");
            }
            while (true)
            {
                if (pos >= data.Length)
                    throw Corrupt(source, "GIF", "it ends inside a block: the file is cut off");
                int size = data[pos++];
                if (size == 0)
                    break;
                pos += size;
            }
        }
        if (!image)
            throw Corrupt(source, "GIF", "it holds no image");
        long canvas = (long)width * height, frame = (long)frameWidth * frameHeight;
        if (canvas > LargeCanvas && frame * 2 < canvas)
            throw Corrupt(source, "GIF", $"its canvas of {width} x {height} is mostly outside its first frame ({frameWidth} x {frameHeight}): the rest would be made up");
        long coded = LzwPixels(data, frameData, codeSize, frame);
        if (coded < frame)
            throw Corrupt(source, "GIF", $"its first frame claims {frameWidth} x {frameHeight} pixels, but its compressed data gives {coded} (cut off or damaged)");
        return new ImageFacts("GIF", width, height, 1);
    }

    /// <summary>Canvases up to this many pixels (1024 x 1024) may lie partly outside the first frame.</summary>
    private const long LargeCanvas = 1 << 20;

    /// <summary>
    /// The pixels the LZW codes of an image give, counted as the decoder would produce them but keeping only the
    /// length of each table entry (no pixels): from the sub-blocks starting at <paramref name="at"/>, up to the end
    /// code, the end of the data, or a code the decoder refuses. Stops counting at <paramref name="enough"/>.
    /// </summary>
    private static long LzwPixels(byte[] data, int at, int codeSize, long enough)
    {
        if (codeSize is < 1 or > 11)
            return 0;
        int clear = 1 << codeSize, end = clear + 1;
        Span<ushort> lengths = stackalloc ushort[4096];
        lengths[..clear].Fill(1);
        int next = clear + 2, width = codeSize + 1, previous = -1;
        long pixels = 0;
        int block = 0, bits = 0, buffer = 0;
        while (pixels < enough)
        {
            while (bits < width)
            {
                if (block == 0)
                {
                    if (at >= data.Length || data[at] == 0)
                        return pixels;
                    block = data[at++];
                }
                if (at >= data.Length)
                    return pixels;
                buffer |= data[at++] << bits;
                bits += 8;
                block--;
            }
            int code = buffer & ((1 << width) - 1);
            buffer >>= width;
            bits -= width;
            if (code == clear)
            {
                next = clear + 2;
                width = codeSize + 1;
                previous = -1;
                continue;
            }
            if (code == end)
                return pixels;
            int length;
            if (previous < 0)
            {
                if (code >= clear)
                    return pixels;
                length = 1;
            }
            else
            {
                if (code > next || (code == next && next >= 4096))
                    return pixels;
                length = code == next ? lengths[previous] + 1 : lengths[code];
                if (next < 4096)
                {
                    lengths[next] = (ushort)Math.Min(lengths[previous] + 1, ushort.MaxValue);
                    next++;
                    if ((next & ((1 << width) - 1)) == 0 && width < 12)
                        width++;
                }
            }
            pixels += length;
            previous = code;
        }
        return pixels;
    }

    private static int ColourTable(byte flags) => (flags & 0x80) != 0 ? 3 << ((flags & 7) + 1) : 0;

    // ---- BMP ---------------------------------------------------------------------------------------------------

    private static ImageFacts CheckBmp(byte[] data, string source)
    {
        if (data.Length < 26)
            throw Corrupt(source, "BMP", "it is cut off inside its header");
        uint offset = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(10));
        uint headerSize = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(14));
        int width, height, bits;
        uint compression = 0;
        if (headerSize == 12)
        {
            width = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(18));
            height = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(20));
            bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(24));
        }
        else
        {
            if (headerSize < 40 || data.Length < 34)
                throw Corrupt(source, "BMP", $"its header size {headerSize} is not one of a BMP's");
            width = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(18));
            height = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(22));
            bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(28));
            compression = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(30));
            if (height == int.MinValue)
                height = 0;
            height = Math.Abs(height); // negative: rows top first
        }
        if (width <= 0 || height <= 0)
            throw new InvalidDataException($"Image '{source}' is {width} x {height}; a BMP needs a positive size.");
        // Uncompressed and bit-field images: whole rows padded to four bytes, from the pixel data offset on. The
        // decoder refuses the other compressions itself.
        if (compression is 0 or 3 or 6 && bits is 1 or 4 or 8 or 16 or 24 or 32)
        {
            long row = ((long)width * bits + 31) / 32 * 4;
            long start = Math.Max(offset, 14 + headerSize);
            long needed = start + row * height;
            if (needed > data.Length)
                throw Corrupt(source, "BMP", $"{width} x {height} pixels at {bits} bits need {needed} bytes, but the file holds {data.Length} (cut off)");
        }
        return new ImageFacts("BMP", width, height, 1);
    }

    // ---- TGA ---------------------------------------------------------------------------------------------------

    /// <summary>TGA has no signature: data that is no other format is checked as TGA, and refused when its header is not one.</summary>
    private static ImageFacts CheckTga(byte[] data, string source)
    {
        if (data.Length < 18)
            throw Refused(source, "is not in a known image format (PNG, JPEG, GIF, BMP, TGA)");
        int idLength = data[0], mapType = data[1], type = data[2];
        int mapLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(5)), mapBits = data[7];
        int width = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(12));
        int height = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(14));
        int bits = data[16];
        bool header = mapType <= 1 && type is 1 or 2 or 3 or 9 or 10 or 11 && (type is 1 or 9 ? bits is 8 or 16 && mapType == 1 : bits is 8 or 15 or 16 or 24 or 32);
        if (!header)
            throw Refused(source, "is not in a known image format (PNG, JPEG, GIF, BMP, TGA)");
        if (width <= 0 || height <= 0)
            throw new InvalidDataException($"Image '{source}' is {width} x {height}; a TGA needs a positive size.");
        int pixelSize = (bits + 7) / 8;
        long pos = 18 + idLength + (mapType == 1 ? (long)mapLength * ((mapBits + 7) / 8) : 0);
        long pixels = (long)width * height;
        if (type < 9)
        {
            long needed = pos + pixels * pixelSize;
            if (needed > data.Length)
                throw Corrupt(source, "TGA", $"{width} x {height} pixels at {bits} bits need {needed} bytes, but the file holds {data.Length} (cut off)");
            return new ImageFacts("TGA", width, height, 1);
        }
        // Run-length packets: a count byte, then one pixel repeated or that many pixels as they are.
        long seen = 0;
        while (seen < pixels)
        {
            if (pos >= data.Length)
                throw Corrupt(source, "TGA", $"its run-length data ends after {seen} of {width} x {height} pixels (cut off)");
            int head = data[pos++];
            int count = (head & 0x7F) + 1;
            pos += (head & 0x80) != 0 ? pixelSize : (long)count * pixelSize;
            seen += count;
        }
        if (pos > data.Length)
            throw Corrupt(source, "TGA", "its last run-length packet is cut off");
        return new ImageFacts("TGA", width, height, 1);
    }

    // ---- CRC ---------------------------------------------------------------------------------------------------

    /// <summary>The CRC-32 of PNG chunks (ISO 3309, reflected polynomial 0xEDB88320).</summary>
    private static class Crc32
    {
        private static readonly uint[] Table = Build();

        private static uint[] Build()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++)
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }

        public static uint Of(ReadOnlySpan<byte> bytes)
        {
            uint c = 0xFFFFFFFFu;
            foreach (byte b in bytes)
                c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
            return c ^ 0xFFFFFFFFu;
        }
    }
}
