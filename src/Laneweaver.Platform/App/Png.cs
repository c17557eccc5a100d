/*
 * Converts between PNG bytes and pixels packed as 32-bit values with red in the lowest byte and
 * alpha in the highest. Reading walks the chunks, checks each checksum, joins the compressed image
 * data, inflates it, then undoes the row filters and packs each row into a texture. Writing runs
 * the other way and emits one header, one data chunk and one end chunk. Both directions share the
 * file signature and the checksum table. The reader reports a refusal through its error text,
 * while the writer throws on bad arguments.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.App;

/// <summary>
/// Reads PNG files: 8 bits per channel, grey, grey with alpha, RGB, RGBA and palette (with its
/// transparency chunk), not interlaced. Anything else, or a damaged file, is refused with a reason.
/// </summary>
public static class PngReader
{
    /// <summary>
    /// With at most 4 channels, a side of 16384 keeps a row within 65536 bytes, so the int
    /// arithmetic on strides cannot overflow.
    /// </summary>
    const int MaxSide = 16384;
    const long MaxPixels = 4096L * 4096; // a damaged header must not ask for gigabytes

    /// <summary>The picture, or null with <paramref name="error"/> saying why.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, out string? error)
    {
        // Refusals come back from DecodeCore as null with a reason; this catch turns exceptions
        // from corrupt compressed data into the same shape. Exception types outside the filter
        // still reach the caller.
        try { return DecodeCore(data, out error); }
        catch (Exception e) when (e is InvalidDataException or IOException or OverflowException or ArgumentException)
        {
            error = "damaged image data (" + e.Message + ")";
            return null;
        }
    }

    static Texture2D? DecodeCore(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.Length < 8 || !data[..8].SequenceEqual(PngWriter.Signature)) return Fail("not a PNG file", out error);
        int pos = 8;
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null; byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        // A chunk takes at least 12 bytes: length, type and checksum at 4 each, around a body that
        // may be empty. A shorter tail ends the loop and is then judged by whether the end chunk
        // was seen.
        while (pos + 12 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // The sum is done in long, so a huge length cannot wrap round and pass; a length above
            // int.MaxValue reads as negative.
            if (len < 0 || pos + 12L + len > data.Length) return Fail("truncated chunk", out error);
            var typeAndBody = data.Slice(pos + 4, 4 + len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..]);
            // The checksum covers the type and the body but not the length field.
            if (Crc32.Compute(typeAndBody) != crc) return Fail("bad chunk checksum", out error);
            var type = typeAndBody[..4];
            var body = typeAndBody[4..];
            pos += 12 + len;

            // Chunk types not named here are skipped once their checksum has passed. The IDAT
            // bodies are appended in file order because together they form one compressed stream,
            // which may be split at any byte.
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len != 13) return Fail("bad header", out error);
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8];
                colorType = body[9];
                // Must come before any buffer is sized from these numbers. A picture 16384 wide
                // may be at most 1024 high under the pixel limit.
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels) return Fail($"unsupported size {width}x{height}", out error);
                if (depth != 8) return Fail($"unsupported bit depth {depth}", out error);
                if (colorType is not (0 or 2 or 3 or 4 or 6)) return Fail($"unsupported colour type {colorType}", out error);
                if (body[10] != 0 || body[11] != 0) return Fail("unsupported compression or filter method", out error);
                if (body[12] != 0) return Fail("interlaced images are not supported", out error);
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
        }
        if (colorType < 0) return Fail("no header", out error);
        if (!sawEnd) return Fail("truncated file", out error);
        if (colorType == 3 && palette == null) return Fail("palette image without a palette", out error);

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row is stored as one filter byte followed by its pixels: a 3x2 RGB picture has a
        // stride of 9 and needs 20 bytes.
        var raw = new byte[(long)height * (stride + 1)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true))
        {
            int got = 0;
            // One Read may return less than asked for, so it repeats until the buffer is full;
            // zero means the stream ended early.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) return Fail("image data too short", out error);
                got += n;
            }
        }

        var tex = new Texture2D(width, height);
        var px = tex.Pixels;
        // Starts as zeros, which the filters expect as the row above the first. After each row the
        // two buffers swap, so this one holds the previous row already unfiltered.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            Array.Copy(raw, rowStart + 1, cur, 0, stride);
            if (!Unfilter(filter, cur, prev, channels)) return Fail($"bad row filter {filter}", out error);
            for (int x = 0; x < width; x++)
            {
                uint r, g, b, a = 255;
                int o = x * channels;
                switch (colorType)
                {
                    case 0: r = g = b = cur[o]; break;
                    case 4: r = g = b = cur[o]; a = cur[o + 1]; break;
                    case 2: r = cur[o]; g = cur[o + 1]; b = cur[o + 2]; break;
                    case 6: r = cur[o]; g = cur[o + 1]; b = cur[o + 2]; a = cur[o + 3]; break;
                    default:
                        int idx = cur[o];
                        // A palette of 6 bytes holds entries 0 and 1; index 2 would need byte 8
                        // and is refused.
                        if (idx * 3 + 2 >= palette!.Length) return Fail("palette index out of range", out error);
                        r = palette[idx * 3]; g = palette[idx * 3 + 1]; b = palette[idx * 3 + 2];
                        // The transparency chunk may be shorter than the palette; entries beyond
                        // its end stay opaque.
                        if (paletteAlpha != null && idx < paletteAlpha.Length) a = paletteAlpha[idx];
                        break;
                }
                px[y * width + x] = r | (g << 8) | (b << 16) | (a << 24);
            }
            (prev, cur) = (cur, prev);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Restores a row in place, adding modulo 256. The loops run left to right because the left
    /// neighbour, bpp bytes back, must already be restored; the first pixel has none and counts it
    /// as 0. Returns false for an unknown filter.
    /// </summary>
    static bool Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        int n = cur.Length;
        switch (filter)
        {
            case 0: return true;
            case 1: for (int i = bpp; i < n; i++) cur[i] += cur[i - bpp]; return true;
            case 2: for (int i = 0; i < n; i++) cur[i] += prev[i]; return true;
            case 3:
                // The neighbours are added as ints before halving, so 200 and 101 give 150 rather
                // than a wrapped sum.
                for (int i = 0; i < n; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    cur[i] += (byte)Paeth(a, b, c);
                }
                return true;
            default: return false;
        }
    }

    /// <summary>
    /// Picks the neighbour (a left, b above, c above left) closest to a + b - c, with ties going to
    /// a, then b. For 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and the
    /// result is 20.
    /// </summary>
    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static Texture2D? Fail(string why, out string? error) { error = why; return null; }
}

/// <summary>Writes RGBA PNG files (screenshots, generated art).</summary>
public static class PngWriter
{
    internal static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static void Write(Texture2D texture, string path) => Write(texture.Pixels, texture.width, texture.height, path);

    /// <summary>Writes <paramref name="rgba"/> (0xAABBGGRR, row 0 at the top) to <paramref name="path"/>, creating its folder.</summary>
    public static void Write(uint[] rgba, int width, int height, string path)
    {
        // Encoding comes first, so bad arguments throw before a folder or file is created.
        var bytes = Encode(rgba, width, height);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    public static byte[] Encode(Texture2D texture) => Encode(texture.Pixels, texture.width, texture.height);

    public static byte[] Encode(uint[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        // A longer array is accepted; only its first width * height pixels are written.
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height)
            throw new ArgumentException($"{rgba.Length} pixels do not make a {width}x{height} image.");
        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // 8 bits per channel, colour type 6 (RGBA), then standard compression, standard filtering
        // and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(file, "IHDR"u8, ihdr);

        using var packed = new MemoryStream();
        // The compressor must be disposed before the packed bytes are read, as that writes out its
        // last data; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 4;
            var prevRow = new byte[stride];
            var row = new byte[stride];
            var line = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    uint p = rgba[y * width + x];
                    int o = x * 4;
                    row[o] = (byte)p; row[o + 1] = (byte)(p >> 8); row[o + 2] = (byte)(p >> 16); row[o + 3] = (byte)(p >> 24);
                }
                // "Up" filtering compresses flat and vertically smooth pictures (most screenshots) well.
                line[0] = y == 0 ? (byte)0 : (byte)2;
                // The difference wraps modulo 256: 5 below 250 is stored as 11, and the reader's
                // 250 + 11 wraps back to 5.
                for (int i = 0; i < stride; i++) line[i + 1] = (byte)(row[i] - (y == 0 ? 0 : prevRow[i]));
                z.Write(line);
                (prevRow, row) = (row, prevRow);
            }
        }
        // GetBuffer can be longer than what was written, so it is cut to the stream's length.
        WriteChunk(file, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
        s.Write(four);
        // Type and body are joined in one array because the checksum runs over both without a
        // break.
        var typeAndBody = new byte[4 + body.Length];
        type.CopyTo(typeAndBody);
        body.CopyTo(typeAndBody.AsSpan(4));
        s.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32.Compute(typeAndBody));
        s.Write(four);
    }
}

/// <summary>The CRC-32 of PNG chunks (and zip): reflected polynomial 0xEDB88320.</summary>
internal static class Crc32
{
    static readonly uint[] Table = Build();

    static uint[] Build()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Shifts out the eight bits of one byte value, so that Compute can handle a whole byte
            // with a single lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// The register starts with all bits set and is inverted at the end, so empty input gives 0.
    /// </summary>
    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
