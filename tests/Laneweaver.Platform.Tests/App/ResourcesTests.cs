/*
 * Checks text and texture loading by name, and the PNG reader and writer beneath it, against files
 * in a temporary folder. The constructor points the static Resources.Root at that folder and hooks
 * a memory sink into the static Log; Dispose undoes both, so the tests rely on running one at a
 * time. Put writes a file for a test to load. Sample gives a picture to encode with PngWriter,
 * while Rows, HandMade and Chunk build PNG files byte by byte.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Laneweaver.Platform.App;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.Tests.App;

public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance per test, so the GUID gives each test its own folder and no file
    /// left by another run can be found by mistake.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "lw-res-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLogSink log = new();

    public ResourcesTests()
    {
        Directory.CreateDirectory(folder);
        Resources.Root = folder;
        Log.AddSink(log);
    }

    /// <summary>
    /// Root and Log are process-wide: without this, later tests would search a deleted folder and
    /// their warnings would still land in this sink.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(log);
        Resources.Root = Resources.DefaultRoot;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// WriteAllBytes does not create folders, hence the CreateDirectory for names such as
    /// "My/lang.txt". The full path returned is what the log line is searched for.
    /// </summary>
    string Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Text_is_found_as_named_or_with_txt_and_a_missing_one_warns_once()
    {
        // The escape becomes the three bytes EF BB BF of a UTF-8 byte order mark. The expected
        // text lacks it, so the loader has to strip it or the first key would not match.
        Put("My/lang.txt", "\uFEFFkey=Wert ü\n"u8.ToArray());
        Put("plain", "as is"u8.ToArray());

        Assert.Equal("key=Wert ü\n", Resources.LoadText("My/lang"));
        Assert.Equal("as is", Resources.LoadText("plain"));
        // Checked before the missing name is asked for, so the single line counted below can only
        // come from that.
        Assert.Empty(log.Texts);

        Assert.Null(Resources.LoadText("My/nothing"));
        Assert.Single(log.Texts);
        Assert.Contains("My/nothing", log.Texts[0]);
    }

    static Texture2D Sample(int w, int h)
    {
        // Red is the low byte, then green, blue and alpha. The channels mix x and y differently,
        // so swapped channels, rows or columns show up. Sums above 255 spill into the next
        // channel, which does not matter because whole pixels are compared.
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.Pixels[y * w + x] = (uint)(x * 37 + y * 11) | ((uint)(y * 53) << 8) | ((uint)((x ^ y) * 29) << 16) | ((uint)(255 - x * 7) << 24);
        return t;
    }

    [Fact]
    public void A_written_png_loads_back_pixel_for_pixel()
    {
        var original = Sample(37, 23);
        PngWriter.Write(original, Path.Combine(folder, "My/Textrues/pattern.png"));

        var loaded = Resources.LoadTexture("My/Textrues/pattern");
        Assert.NotNull(loaded);
        Assert.Equal((37, 23), (loaded.width, loaded.height));
        Assert.Equal(original.Pixels, loaded.Pixels);
        // A second load must hand back the same object, so callers asking for one name share one
        // texture.
        Assert.Same(loaded, Resources.LoadTexture("My/Textrues/pattern"));
        Assert.Empty(log.Texts);
    }

    // ---- files written by hand, for the colour types and row filters our writer does not produce ----

    static byte[] Chunk(string type, byte[] body)
    {
        // Twelve bytes surround the body: length, type and checksum, four each. The checksum
        // covers type and body but not the length, so an empty IEND sums just its four type bytes.
        var c = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(c, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(c, 4);
        body.CopyTo(c, 8);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + body.Length), Crc32.Compute(c.AsSpan(4, 4 + body.Length)));
        return c;
    }

    /// <summary>A PNG of <paramref name="rows"/> (unfiltered samples), row y filtered with filter y % 5.</summary>
    static byte[] HandMade(int w, int colorType, int channels, byte[][] rows, params (string type, byte[] body)[] extra)
    {
        // The last three header bytes (compression, filter method, interlace) stay zero.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), rows.Length);
        ihdr[8] = 8; ihdr[9] = (byte)colorType;
        using var raw = new MemoryStream();
        var prev = new byte[rows[0].Length];
        for (int y = 0; y < rows.Length; y++)
        {
            int f = y % 5;
            raw.WriteByte((byte)f);
            var r = rows[y];
            for (int i = 0; i < r.Length; i++)
            {
                // At 8 bits a sample, one pixel is "channels" bytes, so a is the same channel one
                // pixel to the left, b the one above and c above-left. The first pixel has no left
                // neighbour and uses 0.
                int a = i >= channels ? r[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int predicted = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => PngReader.Paeth(a, b, c) };
                // The cast wraps modulo 256, which the decoder undoes by adding: sample 10
                // predicted as 200 is stored as 66, and 66 + 200 wraps back to 10.
                raw.WriteByte((byte)(r[i] - predicted));
            }
            // Prediction uses the unfiltered row above, since that is what the decoder has rebuilt
            // by then.
            prev = r;
        }
        using var packed = new MemoryStream();
        // The stream must be disposed before packed is read, or the end of the compressed data
        // would be missing; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        var file = new List<byte>(PngWriter.Signature.ToArray());
        file.AddRange(Chunk("IHDR", ihdr));
        // Extra chunks keep the caller's order and come before IDAT, as a palette must be known
        // before the pixels.
        foreach (var (type, body) in extra) file.AddRange(Chunk(type, body));
        file.AddRange(Chunk("IDAT", packed.ToArray()));
        file.AddRange(Chunk("IEND", Array.Empty<byte>()));
        return file.ToArray();
    }

    static byte[][] Rows(int w, int h, int channels, Func<int, int, int, int> sample)
    {
        var rows = new byte[h][];
        for (int y = 0; y < h; y++)
        {
            rows[y] = new byte[w * channels];
            for (int x = 0; x < w; x++)
                for (int c = 0; c < channels; c++) rows[y][x * channels + c] = (byte)sample(x, y, c);
        }
        return rows;
    }

    [Fact]
    public void Grey_rgb_and_palette_files_decode_through_every_row_filter()
    {
        // Ten rows take filters 0 to 4 through two rounds, so filtered rows also follow one
        // another.
        const int w = 6, h = 10;
        var grey = PngReader.Decode(HandMade(w, 0, 1, Rows(w, h, 1, (x, y, _) => x * 40 + y * 3)), out _)!;
        // Row 1, column 1 holds 40 + 3 = 43. Counting rows from the bottom would read row 8 and
        // give 64.
        Assert.Equal(new Color(43 / 255f, 43 / 255f, 43 / 255f), grey.GetPixel(1, 1));

        var rgb = PngReader.Decode(HandMade(w, 2, 3, Rows(w, h, 3, (x, y, c) => (x * 50 + y * 20 + c * 90) & 0xFF)), out _)!;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.Equal((uint)((x * 50 + y * 20) & 0xFF) | ((uint)((x * 50 + y * 20 + 90) & 0xFF) << 8)
                    | ((uint)((x * 50 + y * 20 + 180) & 0xFF) << 16) | 0xFF000000u, rgb.Pixels[y * w + x]);

        byte[] palette = { 255, 0, 0, 0, 255, 0, 0, 0, 255 };
        // One alpha value for three palette entries: the entries beyond the list must come out
        // opaque.
        byte[] alpha = { 128 };
        var indexed = PngReader.Decode(HandMade(w, 3, 1, Rows(w, h, 1, (x, y, _) => (x + y) % 3), ("PLTE", palette), ("tRNS", alpha)), out var err)!;
        Assert.Null(err);
        Assert.Equal(0x80_0000FFu, indexed.Pixels[0]);                // red, half transparent
        Assert.Equal(0xFF_00FF00u, indexed.Pixels[1]);                // green, opaque
        Assert.Equal(0xFF_FF0000u, indexed.Pixels[2]);                // blue
    }

    /// <summary>
    /// Each label also becomes part of a file name. The flip changes a copy and leaves its input
    /// alone.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "flipped data byte", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x40; return c; } },
        { "cut short", b => b[..(b.Length * 2 / 3)] },
        { "not a png", _ => "hello"u8.ToArray() },
        { "empty", _ => Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_png_gives_null_and_one_log_line_naming_the_file(string what, Func<byte[], byte[]> damage)
    {
        var path = Put($"bad-{what.Replace(' ', '-')}.png", damage(PngWriter.Encode(Sample(16, 16))));

        var tex = Resources.LoadTexture(Path.GetFileNameWithoutExtension(path));

        Assert.Null(tex);
        Assert.Single(log.Texts);
        Assert.Contains(path, log.Texts[0]);
    }

    [Fact]
    public void Interlaced_and_missing_images_are_refused_with_a_reason()
    {
        var bytes = PngWriter.Encode(Sample(4, 4));
        bytes[8 + 8 + 12] = 1;                                           // interlace byte of the header
        // The header checksum is redone over type and body (4 + 13 bytes from offset 12);
        // otherwise the file could be refused for a bad checksum and not for interlacing.
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8 + 8 + 13), Crc32.Compute(bytes.AsSpan(12, 17)));
        Assert.Null(PngReader.Decode(bytes, out var why));
        Assert.Contains("interlaced", why);

        Assert.Null(Resources.LoadTexture("nowhere/none"));
        // One line in all: the direct Decode above reports through its out argument and adds
        // nothing to the log.
        Assert.Single(log.Texts);
        Assert.Contains("nowhere/none", log.Texts[0]);
    }
}
