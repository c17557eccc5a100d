using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Laneweaver.Raylib;

/// <summary>Horizontal placement of each line inside the text box.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A chain of TrueType fonts rasterised at one pixel size into a mipmapped atlas holding exactly the
/// glyphs the game can show (printable ASCII plus every codepoint of the texts it was given), drawn
/// at any size from 12 to 120 px. A CJK fallback font usually lacks Latin letters and digits, so a
/// Latin font goes first in the chain and the CJK one after it.
/// </summary>
/// <remarks>
/// The atlas is packed here rather than by raylib: its own packer can run out of room for a few
/// thousand CJK glyphs, and glyph cells are aligned to 8 texels with 4 texels of padding so the first
/// three mip levels never blend neighbouring glyphs. Drawing goes glyph by glyph through
/// <c>DrawTexturePro</c> with glyph indices resolved once per string: raylib's own glyph lookup is a
/// linear scan over the whole glyph set, and its string overloads encode UTF-8 on every call.
/// Draw and measure allocate nothing once a string has been seen twice (first sight decodes into a
/// scratch buffer, second sight caches the decoded glyph indices). A string carrying a codepoint the
/// atlas lacks rebuilds the atlas once (logged); after that the codepoint is part of the set.
/// Works under any rlgl transform, so 3D labels can draw through it after pushing a matrix.
/// </remarks>
public sealed unsafe class FontAtlas : IDisposable
{
    private const int Newline = -1;
    private const int Padding = 4;
    private const int CellAlign = 8;

    private readonly FontFile[] _fonts;
    private readonly SortedSet<int> _codepoints = new();
    private readonly Dictionary<int, int> _glyphOfCodepoint = new();
    private readonly int[] _asciiGlyph = new int[128];
    private readonly Dictionary<string, int[]?> _cache;
    private readonly int _cacheCapacity;

    private Font _font;
    private int[] _scratch = new int[256];
    private LineSpan[] _lines = new LineSpan[16];
    private bool _disposed;

    /// <summary>Loads one font and builds the atlas.</summary>
    /// <param name="fontPath">A .ttf/.otf file.</param>
    /// <param name="pixelSize">Rasterisation size of the atlas (64 keeps text crisp from 12 to 120 px).</param>
    /// <param name="texts">Texts whose codepoints must be present (ASCII 32..126 always is).</param>
    /// <param name="stringCacheCapacity">Strings remembered before the cache is emptied.</param>
    /// <exception cref="FileNotFoundException">The font file does not exist.</exception>
    /// <exception cref="InvalidOperationException">The font could not be rasterised or uploaded.</exception>
    public FontAtlas(string fontPath, int pixelSize = 64, IEnumerable<string>? texts = null, int stringCacheCapacity = 1024)
        : this(new[] { fontPath }, pixelSize, texts, stringCacheCapacity)
    {
    }

    /// <summary>
    /// Loads a chain of fonts and builds one atlas: each codepoint comes from the first font that has
    /// a glyph for it (the last resort being the first font). Later fonts are scaled to the first
    /// one's em size and sit on its baseline, so mixed scripts line up.
    /// </summary>
    /// <exception cref="ArgumentException">No font path given.</exception>
    /// <exception cref="FileNotFoundException">A font file does not exist.</exception>
    /// <exception cref="InvalidOperationException">A font could not be rasterised or the atlas uploaded.</exception>
    public FontAtlas(IReadOnlyList<string> fontPaths, int pixelSize = 64, IEnumerable<string>? texts = null, int stringCacheCapacity = 1024)
        : this(FontFiles.Load(fontPaths, null), pixelSize, texts, stringCacheCapacity)
    {
        using var prepared = Prepare();
        Install(prepared);
    }

    /// <summary>
    /// Starts an atlas on a worker thread: reading and rasterising the fonts, packing the atlas and
    /// making its mipmaps need no graphics context, so they can run while the window opens.
    /// <see cref="PendingFontAtlas.Finish"/> uploads it on the thread that owns the context. Atlases
    /// started with the same <paramref name="files"/> read each font file once.
    /// </summary>
    public static PendingFontAtlas Start(IReadOnlyList<string> fontPaths, int pixelSize = 64, IReadOnlyList<string>? texts = null,
        FontFiles? files = null, int stringCacheCapacity = 1024)
    {
        ArgumentNullException.ThrowIfNull(fontPaths);
        var paths = fontPaths.ToArray();
        var list = texts?.ToArray();
        return new PendingFontAtlas(Task.Run(() =>
        {
            var atlas = new FontAtlas(FontFiles.Load(paths, files), pixelSize, list, stringCacheCapacity);
            return (atlas, atlas.Prepare());
        }));
    }

    private FontAtlas(FontFile[] fonts, int pixelSize, IEnumerable<string>? texts, int stringCacheCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 4);
        ArgumentOutOfRangeException.ThrowIfLessThan(stringCacheCapacity, 1);
        PixelSize = pixelSize;
        _fonts = fonts;
        FitToFirst(_fonts, pixelSize);
        _cacheCapacity = stringCacheCapacity;
        _cache = new Dictionary<string, int[]?>(stringCacheCapacity, StringComparer.Ordinal);
        for (int c = 32; c <= 126; c++) _codepoints.Add(c);
        if (texts != null)
            foreach (var t in texts) AddCodepointsOf(t);
    }

    /// <summary>Rasterisation size of the atlas in pixels.</summary>
    public int PixelSize { get; }

    /// <summary>Line advance as a multiple of the drawing size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Number of glyphs in the atlas.</summary>
    public int GlyphCount => _font.GlyphCount;

    /// <summary>How many times the atlas was rebuilt for codepoints that arrived later.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The atlas texture (coverage sampled as white with it in alpha, trilinear, mipmapped).</summary>
    public Texture2D Texture => _font.Texture;

    /// <summary>
    /// The raylib font over the atlas, for raylib calls that need one (its per-glyph images are
    /// released, so raylib's image-text calls draw nothing with it). Owned by this object.
    /// </summary>
    public Font Font => _font;

    /// <summary>Whether the atlas holds a glyph slot for the codepoint.</summary>
    public bool Contains(int codepoint) => _glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>
    /// Makes sure every codepoint of the texts is in the atlas, rebuilding it once if some are
    /// missing. Returns true when a rebuild happened. Call between frames when possible; inside a
    /// frame the pending batch is flushed first, so it is safe there too.
    /// </summary>
    public bool AddTexts(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        int before = _codepoints.Count;
        foreach (var t in texts) AddCodepointsOf(t);
        if (_codepoints.Count == before) return false;
        Rebuild(_codepoints.Count - before);
        return true;
    }

    /// <summary>
    /// Size of the text's box at <paramref name="size"/> px: the widest line and the height of all
    /// lines. Lines break at '\n' and, when <paramref name="wrapWidth"/> &gt; 0, at spaces or between
    /// CJK characters so no line is wider than the wrap width (a word longer than it is split).
    /// </summary>
    public Vector2 MeasureText(string text, float size, float spacing = 0f, float wrapWidth = 0f)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var glyphs = Prepare(text);
        float scale = size / _font.BaseSize;
        int lineCount = Layout(glyphs, scale, spacing, wrapWidth);
        float widest = 0f;
        for (int i = 0; i < lineCount; i++) widest = MathF.Max(widest, _lines[i].Width);
        return new Vector2(widest, size + (lineCount - 1) * size * LineSpacing);
    }

    /// <summary>
    /// Draws the text with its box's top-left corner at <paramref name="position"/>. The box is
    /// <paramref name="wrapWidth"/> wide when wrapping, else as wide as the widest line; each line is
    /// placed in it by <paramref name="align"/>. Line origins snap to whole pixels for crisp glyphs.
    /// </summary>
    public void DrawText(string text, Vector2 position, float size, float spacing, Color color,
        TextAlign align = TextAlign.Left, float wrapWidth = 0f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return;
        var glyphs = Prepare(text);
        float scale = size / _font.BaseSize;
        int lineCount = Layout(glyphs, scale, spacing, wrapWidth);
        float box = wrapWidth;
        if (box <= 0f)
            for (int i = 0; i < lineCount; i++) box = MathF.Max(box, _lines[i].Width);

        float lineAdvance = size * LineSpacing;
        var texture = _font.Texture;
        for (int l = 0; l < lineCount; l++)
        {
            ref readonly var line = ref _lines[l];
            float x = position.X + align switch
            {
                TextAlign.Center => (box - line.Width) * 0.5f,
                TextAlign.Right => box - line.Width,
                _ => 0f,
            };
            x = MathF.Round(x);
            float y = MathF.Round(position.Y + l * lineAdvance);
            for (int i = line.Start; i < line.End; i++)
            {
                int g = glyphs[i];
                if (g < 0) continue;
                var info = _font.Glyphs[g];
                var rec = _font.Recs[g];
                if (rec.Width > 0f)
                {
                    var src = new Rectangle(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding);
                    var dst = new Rectangle(x + (info.OffsetX - Padding) * scale, y + (info.OffsetY - Padding) * scale,
                        src.Width * scale, src.Height * scale);
                    Raylib_cs.Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, color);
                }
                x += Advance(g) * scale + spacing;
            }
        }
    }

    /// <summary>Unloads the atlas texture and glyph data.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        UnloadCurrent();
    }

    private float Advance(int glyph)
    {
        int adv = _font.Glyphs[glyph].AdvanceX;
        return adv != 0 ? adv : _font.Recs[glyph].Width;
    }

    private int Codepoint(int glyph) => glyph < 0 ? '\n' : _font.Glyphs[glyph].Value;

    // Glyph indices of the string, Newline for '\n'. Cached on second sight so one-off strings
    // (a score that changes every frame) never allocate.
    private ReadOnlySpan<int> Prepare(string text)
    {
        if (_cache.TryGetValue(text, out var cached))
        {
            if (cached != null) return cached;
            int n = Decode(text);
            cached = _scratch.AsSpan(0, n).ToArray();
            _cache[text] = cached;
            return cached;
        }
        int count = Decode(text);
        if (_cache.Count >= _cacheCapacity) _cache.Clear();
        _cache[text] = null;
        return _scratch.AsSpan(0, count);
    }

    private int Decode(string text)
    {
        if (_scratch.Length < text.Length) _scratch = new int[Math.Max(text.Length, _scratch.Length * 2)];
        int n = DecodeInto(text, skipMissing: false);
        if (n >= 0) return n;
        // A codepoint the atlas does not have: add every new codepoint of this text and rebuild once.
        // Nothing new means a rebuild for them already failed (or the text holds control characters):
        // no rebuild again for every sight of the text.
        int before = _codepoints.Count;
        AddCodepointsOf(text);
        if (_codepoints.Count > before) Rebuild(_codepoints.Count - before);
        // What the atlas still lacks is left out; the rest of the text is drawn.
        return DecodeInto(text, skipMissing: true);
    }

    // Returns the glyph count, or -1 when a codepoint has no glyph slot (unless those are skipped).
    private int DecodeInto(string text, bool skipMissing)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\r') continue;
            if (cp == '\n') { _scratch[n++] = Newline; continue; }
            if (cp == '\t') cp = ' ';
            int g;
            if (cp < 128) g = _asciiGlyph[cp];
            else if (!_glyphOfCodepoint.TryGetValue(cp, out g)) g = -1;
            if (g < 0)
            {
                if (skipMissing) continue;
                return -1;
            }
            _scratch[n++] = g;
        }
        return n;
    }

    private void AddCodepointsOf(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(text[i])) continue;
            if (cp >= 32 && cp != 127) _codepoints.Add(cp);
        }
    }

    private void Rebuild(int added)
    {
        BackendLog.Write($"font atlas: {added} new codepoint(s) arrived, rebuilding the atlas ({_codepoints.Count} glyphs)");
        Prepared prepared;
        try
        {
            prepared = Prepare();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The font files are read again for a rebuild; without them the atlas stays as it was.
            BackendLog.Write($"font atlas: cannot rebuild, {e.Message}");
            return;
        }
        using (prepared)
        {
            // Quads already batched refer to the old texture: draw them before it goes away.
            Rlgl.DrawRenderBatchActive();
            UnloadCurrent();
            Install(prepared);
        }
        _cache.Clear();
        RebuildCount++;
    }

    private void UnloadCurrent()
    {
        if (_font.Glyphs == null) return;
        // The recs were allocated with MemAlloc and glyph images are already released, so raylib's
        // own unload frees exactly what is left (glyph array, recs, texture).
        Raylib_cs.Raylib.UnloadFont(_font);
        _font = default;
    }

    /// <summary>An atlas made on the CPU: glyphs rasterised and packed, the mip chain ready to upload.</summary>
    internal sealed class Prepared : IDisposable
    {
        public required int[] Codepoints;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public MipImage? Image;

        /// <summary>Frees whatever was not handed to a font.</summary>
        public void Dispose()
        {
            if (Glyphs != null) Raylib_cs.Raylib.UnloadFontData(Glyphs, Codepoints.Length);
            if (Recs != null) Raylib_cs.Raylib.MemFree(Recs);
            Glyphs = null;
            Recs = null;
            Image?.Dispose();
            Image = null;
        }
    }

    // Everything but the upload: no graphics context needed.
    private Prepared Prepare()
    {
        int count = _codepoints.Count;
        var list = new int[count];
        _codepoints.CopyTo(list);
        var prepared = new Prepared { Codepoints = list };
        try
        {
            var glyphs = Rasterise(list);
            prepared.Glyphs = glyphs;
            // Shelf packing, tallest first, in cells aligned to CellAlign texels.
            var order = new int[count];
            for (int i = 0; i < count; i++) order[i] = i;
            Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));
            long area = 0;
            int widestCell = CellAlign;
            for (int i = 0; i < count; i++)
            {
                int cw = Cell(glyphs[i].Image.Width), ch = Cell(glyphs[i].Image.Height);
                area += (long)cw * ch;
                widestCell = Math.Max(widestCell, cw);
            }
            int width = Math.Max(256, NextPow2((int)Math.Ceiling(Math.Sqrt(area * 1.1))));
            width = Math.Max(width, NextPow2(widestCell));
            var cellX = new int[count];
            var cellY = new int[count];
            int height;
            while (true)
            {
                int used = Pack(glyphs, order, width, cellX, cellY);
                // Any height mipmaps on GL 3.3; a multiple of 64 keeps six levels on whole texels.
                height = (Math.Max(used, CellAlign) + 63) / 64 * 64;
                if (height <= width * 2 || width >= 16384) break;
                width *= 2;
            }
            if (width > 16384 || height > 16384)
                throw new InvalidOperationException($"font atlas for {count} glyphs at {PixelSize} px does not fit in 16384x16384");

            // Coverage only, sampled as white with the coverage in alpha (grey-alpha with white where
            // one channel cannot be), so mip levels and tinting keep clean edges. Painted straight into
            // the native picture that is uploaded.
            var format = CoverageTexture.Format;
            var image = MipImage.Blank(width, height, format);
            prepared.Image = image;
            var pixels = image.Level0;
            int bpp = MipChain.BytesPerPixel(format);
            if (bpp == 2)
                for (int p = 0; p < pixels.Length; p += 2) pixels[p] = 255;
            var recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            prepared.Recs = recs;
            for (int i = 0; i < count; i++)
            {
                ref var img = ref glyphs[i].Image;
                int ox = cellX[i] + Padding, oy = cellY[i] + Padding;
                if (img.Data != null && img.Width > 0 && img.Height > 0 && !IsBlankSpace(glyphs[i].Value))
                {
                    CopyCoverage(img, pixels, width, bpp, ox, oy);
                    recs[i] = new Rectangle(ox, oy, img.Width, img.Height);
                }
                else
                {
                    recs[i] = new Rectangle(ox, oy, 0, 0);
                }
                Raylib_cs.Raylib.UnloadImage(img);
                img = default;
            }
            image.MakeChain();
            return prepared;
        }
        catch
        {
            prepared.Dispose();
            throw;
        }
        finally
        {
            // The glyphs are in the picture (or could not be made): the font files are read again
            // only if a rebuild comes.
            foreach (var font in _fonts) font.Release();
        }
    }

    // On the thread that owns the graphics context: the upload, after which the font owns glyphs and recs.
    private void Install(Prepared p)
    {
        var image = p.Image ?? throw new InvalidOperationException("the atlas was already installed");
        var texture = image.Upload();
        if (texture.Id == 0) throw new InvalidOperationException($"could not upload a {image.Width}x{image.Height} font atlas");
        CoverageTexture.SampleAsAlpha(texture);
        Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var list = p.Codepoints;
        int count = list.Length;
        _font = new Font
        {
            BaseSize = PixelSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = p.Recs,
            Glyphs = p.Glyphs,
        };
        p.Glyphs = null;
        p.Recs = null;
        p.Dispose();
        AtlasWidth = image.Width;
        AtlasHeight = image.Height;

        _glyphOfCodepoint.Clear();
        Array.Fill(_asciiGlyph, -1);
        for (int i = 0; i < count; i++)
        {
            int cp = list[i];
            _glyphOfCodepoint[cp] = i;
            if (cp < 128) _asciiGlyph[cp] = i;
        }
        // '\t' is drawn as a space; '\n' and '\r' are handled by the layout.
        _asciiGlyph['\t'] = _asciiGlyph[' '];
    }

    internal void InstallPrepared(Prepared p) => Install(p);

    // One GlyphInfo array (MemAlloc'd, so raylib's unload frees it) in the order of the codepoint list.
    private GlyphInfo* Rasterise(int[] list)
    {
        int count = list.Length;
        var owner = new int[count];
        var perFont = new int[_fonts.Length];
        for (int i = 0; i < count; i++)
        {
            int f = 0;
            for (int k = 0; k < _fonts.Length; k++)
            {
                var info = _fonts[k].Info;
                if (info == null || info.Has(list[i])) { f = k; break; }
            }
            owner[i] = f;
            perFont[f]++;
        }

        var glyphs = (GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (int k = 0; k < _fonts.Length; k++)
        {
            if (perFont[k] == 0) continue;
            var mine = new int[perFont[k]];
            var slots = new int[perFont[k]];
            for (int i = 0, j = 0; i < count; i++)
            {
                if (owner[i] != k) continue;
                mine[j] = list[i];
                slots[j++] = i;
            }
            var font = _fonts[k];
            GlyphInfo* part;
            fixed (byte* file = font.Bytes)
            fixed (int* cps = mine)
            {
                // The count must be exactly the list's length, or raylib fills the surplus with empty glyphs.
                part = Raylib_cs.Raylib.LoadFontData(file, font.Bytes.Length, font.RasterSize, cps, mine.Length, FontType.Default);
            }
            if (part == null)
            {
                Raylib_cs.Raylib.UnloadFontData(glyphs, count);
                throw new InvalidOperationException("could not rasterise font " + font.Path);
            }
            for (int j = 0; j < mine.Length; j++)
            {
                var g = part[j];
                g.OffsetY += font.BaselineShift;
                glyphs[slots[j]] = g;
                part[j].Image = default; // now owned by the combined array
            }
            Raylib_cs.Raylib.UnloadFontData(part, mine.Length);
        }
        return glyphs;
    }

    // Sizes every font so its em matches the first one's and records how far its baseline sits
    // above the first font's (raylib places glyphs from the top of a line scaled so that
    // ascent - descent fills the rasterisation size).
    private static void FitToFirst(FontFile[] fonts, int pixelSize)
    {
        fonts[0].RasterSize = pixelSize;
        var first = fonts[0].Info;
        if (first == null || first.Ascent - first.Descent <= 0 || first.UnitsPerEm <= 0) return;
        float emPx = pixelSize * (float)first.UnitsPerEm / (first.Ascent - first.Descent);
        float baseline0 = first.Ascent * emPx / first.UnitsPerEm;
        for (int k = 1; k < fonts.Length; k++)
        {
            var info = fonts[k].Info;
            if (info == null || info.Ascent - info.Descent <= 0 || info.UnitsPerEm <= 0)
            {
                fonts[k].RasterSize = pixelSize;
                continue;
            }
            fonts[k].RasterSize = Math.Max(4, (int)MathF.Round(emPx * (info.Ascent - info.Descent) / info.UnitsPerEm));
            float baseline = info.Ascent * (float)fonts[k].RasterSize / (info.Ascent - info.Descent);
            fonts[k].BaselineShift = (int)MathF.Round(baseline0 - baseline);
        }
    }

    /// <summary>
    /// A font file as the atlas reads it. Its bytes (megabytes for a CJK font) are needed only while
    /// glyphs are rasterised, so an atlas lets them go once it is uploaded and a rebuild reads the
    /// file again.
    /// </summary>
    internal sealed class FontFile
    {
        public readonly string Path;
        private byte[]? _bytes;
        private TrueTypeInfo? _info;
        public int RasterSize;
        public int BaselineShift;

        public FontFile(string path, byte[] bytes, TrueTypeInfo? info)
        {
            Path = path;
            _bytes = bytes;
            _info = info;
        }

        /// <exception cref="FileNotFoundException">The bytes were let go and the file is gone.</exception>
        public byte[] Bytes
        {
            get
            {
                if (_bytes == null) Reload();
                return _bytes!;
            }
        }

        public TrueTypeInfo? Info
        {
            get
            {
                if (_bytes == null) Reload();
                return _info;
            }
        }

        /// <summary>Whether the bytes are held now (else the next use reads the file).</summary>
        public bool Loaded => _bytes != null;

        /// <summary>Lets go of the bytes; the raster size and baseline stay.</summary>
        public void Release()
        {
            _bytes = null;
            _info = null;
        }

        private void Reload()
        {
            var fresh = FontFiles.Read(Path);
            _info = fresh._info;
            _bytes = fresh._bytes;
        }

        /// <summary>A copy with its own raster size and baseline (the bytes and tables are shared, read-only).</summary>
        public FontFile Fresh() => new(Path, Bytes, Info);
    }

    /// <summary>Atlas texture width in texels.</summary>
    public int AtlasWidth { get; private set; }

    /// <summary>Atlas texture height in texels.</summary>
    public int AtlasHeight { get; private set; }

    private static bool IsBlankSpace(int cp) => cp == ' ' || cp == 0x3000 || cp == 0xA0;

    private static int Cell(int size) => (size + 2 * Padding + CellAlign - 1) / CellAlign * CellAlign;

    private static int NextPow2(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }

    // Places cells row by row; returns the height used.
    private static int Pack(GlyphInfo* glyphs, int[] order, int width, int[] cellX, int[] cellY)
    {
        int x = 0, y = 0, rowHeight = 0;
        foreach (int i in order)
        {
            int cw = Cell(glyphs[i].Image.Width), ch = Cell(glyphs[i].Image.Height);
            if (x + cw > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            cellX[i] = x;
            cellY[i] = y;
            x += cw;
            rowHeight = Math.Max(rowHeight, ch);
        }
        return y + rowHeight;
    }

    // The glyph's coverage into the atlas's last channel (its only one, or alpha after grey).
    private static void CopyCoverage(in Image img, Span<byte> atlas, int atlasWidth, int atlasBpp, int ox, int oy)
    {
        var src = (byte*)img.Data;
        int stride, alphaOffset;
        switch (img.Format)
        {
            case PixelFormat.UncompressedGrayscale: stride = 1; alphaOffset = 0; break;
            case PixelFormat.UncompressedGrayAlpha: stride = 2; alphaOffset = 1; break;
            case PixelFormat.UncompressedR8G8B8A8: stride = 4; alphaOffset = 3; break;
            default: return;
        }
        for (int row = 0; row < img.Height; row++)
        {
            int dst = ((oy + row) * atlasWidth + ox) * atlasBpp + atlasBpp - 1;
            byte* s = src + (long)row * img.Width * stride + alphaOffset;
            for (int col = 0; col < img.Width; col++)
            {
                atlas[dst] = *s;
                dst += atlasBpp;
                s += stride;
            }
        }
    }

    // Splits the glyphs into lines; returns the line count (lines are in _lines). A wrapped line
    // breaks at the last opportunity before the overflowing glyph (after a space, or between CJK
    // characters), else right before it.
    private int Layout(ReadOnlySpan<int> glyphs, float scale, float spacing, float wrapWidth)
    {
        int n = glyphs.Length;
        int count = 0;
        int start = 0;
        while (true)
        {
            int i = start, lastBreak = -1, inLine = 0;
            float width = 0f;
            bool newline = false;
            while (i < n)
            {
                int g = glyphs[i];
                if (g == Newline) { newline = true; break; }
                int cp = Codepoint(g);
                float next = width + (inLine > 0 ? spacing : 0f) + Advance(g) * scale;
                if (wrapWidth > 0f && inLine > 0 && next > wrapWidth && !IsSpace(cp)) break;
                width = next;
                inLine++;
                i++;
                if (IsSpace(cp)) lastBreak = i;
                else if (i < n && glyphs[i] >= 0 && CanBreakBetween(cp, Codepoint(glyphs[i]))) lastBreak = i;
            }

            int lineEnd, nextStart;
            if (newline) { lineEnd = i; nextStart = i + 1; }
            else if (i >= n) { lineEnd = n; nextStart = n; }
            else if (lastBreak > start) { lineEnd = lastBreak; nextStart = lastBreak; }
            else { lineEnd = i; nextStart = i; }

            while (lineEnd > start && IsSpace(Codepoint(glyphs[lineEnd - 1]))) lineEnd--;
            AddLine(ref count, start, lineEnd, Measure(glyphs, start, lineEnd, scale, spacing));

            start = nextStart;
            if (newline)
            {
                // A trailing '\n' still opens an (empty) last line.
                if (start == n) { AddLine(ref count, n, n, 0f); break; }
                continue;
            }
            // Spaces at a wrap do not start the next line.
            while (start < n && glyphs[start] >= 0 && IsSpace(Codepoint(glyphs[start]))) start++;
            if (start >= n) break;
        }
        return count;
    }

    private void AddLine(ref int count, int start, int end, float width)
    {
        if (count == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[count++] = new LineSpan(start, end, width);
    }

    private float Measure(ReadOnlySpan<int> glyphs, int start, int end, float scale, float spacing)
    {
        float w = 0f;
        for (int i = start; i < end; i++) w += Advance(glyphs[i]) * scale;
        if (end > start) w += spacing * (end - start - 1);
        return w;
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == 0x3000 || cp == '\t';

    private static bool IsWide(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);

    private static bool IsClosingPunctuation(int cp) => cp switch
    {
        '，' or '。' or '！' or '？' or '、' or '；' or '：' or '”' or '’' or '）' or '》' or '」' or '』' or '】' or '…'
            or ',' or '.' or '!' or '?' or ';' or ':' or ')' => true,
        _ => false,
    };

    private static bool IsOpeningPunctuation(int cp) => cp is '“' or '‘' or '（' or '《' or '「' or '『' or '【' or '(';

    // Between two CJK characters a line may break, unless that would start a line with closing
    // punctuation or end one with opening punctuation.
    private static bool CanBreakBetween(int left, int right) =>
        (IsWide(left) || IsWide(right)) && !IsClosingPunctuation(right) && !IsOpeningPunctuation(left);

    [StructLayout(LayoutKind.Auto)]
    private readonly record struct LineSpan(int Start, int End, float Width);
}

/// <summary>
/// Font files read once for several atlases (a regular and a bold chain share their fallback font);
/// safe to use from several threads.
/// </summary>
public sealed class FontFiles
{
    private readonly Dictionary<string, Lazy<FontAtlas.FontFile>> _files = new(StringComparer.Ordinal);

    internal static FontAtlas.FontFile[] Load(IReadOnlyList<string> paths, FontFiles? shared)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Count == 0) throw new ArgumentException("at least one font is needed", nameof(paths));
        var fonts = new FontAtlas.FontFile[paths.Count];
        for (int i = 0; i < fonts.Length; i++)
            fonts[i] = (shared != null ? shared.Get(paths[i]) : Read(paths[i])).Fresh();
        return fonts;
    }

    private FontAtlas.FontFile Get(string path)
    {
        Lazy<FontAtlas.FontFile> file;
        lock (_files)
        {
            if (!_files.TryGetValue(path, out file!))
            {
                file = new Lazy<FontAtlas.FontFile>(() => Read(path), LazyThreadSafetyMode.ExecutionAndPublication);
                _files[path] = file;
            }
        }
        return file.Value;
    }

    internal static FontAtlas.FontFile Read(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("font file not found: " + path, path);
        var bytes = File.ReadAllBytes(path);
        return new FontAtlas.FontFile(path, bytes, TrueTypeInfo.Read(bytes));
    }
}

/// <summary>An atlas being made on a worker thread (<see cref="FontAtlas.Start"/>).</summary>
public sealed class PendingFontAtlas : IDisposable
{
    private readonly Task<(FontAtlas Atlas, FontAtlas.Prepared Prepared)> _work;
    private bool _taken;

    internal PendingFontAtlas(Task<(FontAtlas, FontAtlas.Prepared)> work) => _work = work;

    /// <summary>Waits for the worker and uploads the atlas; call on the thread that owns the graphics context.</summary>
    /// <exception cref="FileNotFoundException">A font file does not exist.</exception>
    /// <exception cref="InvalidOperationException">A font could not be rasterised or the atlas uploaded.</exception>
    public FontAtlas Finish()
    {
        if (_taken) throw new InvalidOperationException("the atlas was already taken");
        _taken = true;
        var (atlas, prepared) = _work.GetAwaiter().GetResult();
        try
        {
            atlas.InstallPrepared(prepared);
        }
        finally
        {
            prepared.Dispose();
        }
        return atlas;
    }

    /// <summary>Frees an atlas that was never taken (the window did not open): waits for the worker first.</summary>
    public void Dispose()
    {
        if (_taken) return;
        _taken = true;
        try
        {
            _work.GetAwaiter().GetResult().Prepared.Dispose();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
        {
            // It failed on its own: nothing was left to free.
        }
    }
}
