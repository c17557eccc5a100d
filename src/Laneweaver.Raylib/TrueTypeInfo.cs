using System.Buffers.Binary;

namespace Laneweaver.Raylib;

/// <summary>
/// The little of a TrueType/OpenType file the atlas needs before rasterising: which codepoints it
/// maps to a glyph (cmap formats 4 and 12), its units per em and its ascent and descent.
/// </summary>
internal sealed class TrueTypeInfo
{
    private readonly byte[] _data;
    private readonly int _cmap;     // offset of the chosen cmap subtable, or -1
    private readonly int _format;

    private TrueTypeInfo(byte[] data, int unitsPerEm, int ascent, int descent, int cmap, int format)
    {
        _data = data;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        _cmap = cmap;
        _format = format;
    }

    public int UnitsPerEm { get; }

    /// <summary>hhea ascender (font units, positive up).</summary>
    public int Ascent { get; }

    /// <summary>hhea descender (font units, negative below the baseline).</summary>
    public int Descent { get; }

    /// <summary>Whether a cmap was understood; without one every codepoint is assumed present.</summary>
    public bool HasCmap => _cmap >= 0;

    /// <summary>Reads the tables; null when the file is not a single TrueType/OpenType font.</summary>
    public static TrueTypeInfo? Read(byte[] data)
    {
        try
        {
            return Parse(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Whether the font has a real glyph (not glyph 0) for the codepoint.</summary>
    public bool Has(int codepoint)
    {
        if (_cmap < 0) return true;
        return _format == 12 ? Format12(codepoint) : Format4(codepoint);
    }

    private static TrueTypeInfo? Parse(byte[] d)
    {
        uint version = U32(d, 0);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */) return null;
        int tables = U16(d, 4);
        int head = -1, hhea = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = U32(d, rec);
            int offset = (int)U32(d, rec + 8);
            if (tag == 0x68656164) head = offset;       // head
            else if (tag == 0x68686561) hhea = offset;  // hhea
            else if (tag == 0x636D6170) cmap = offset;  // cmap
        }
        if (head < 0 || hhea < 0) return null;
        int upem = U16(d, head + 18);
        int ascent = (short)U16(d, hhea + 4);
        int descent = (short)U16(d, hhea + 6);

        int best = -1, bestFormat = 0, bestRank = 0;
        if (cmap >= 0)
        {
            int count = U16(d, cmap + 2);
            for (int i = 0; i < count; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = U16(d, rec), encoding = U16(d, rec + 2);
                int sub = cmap + (int)U32(d, rec + 4);
                int format = U16(d, sub);
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode || (format != 4 && format != 12)) continue;
                int rank = format == 12 ? 2 : 1; // full-range tables first
                if (rank > bestRank)
                {
                    best = sub;
                    bestFormat = format;
                    bestRank = rank;
                }
            }
        }
        return new TrueTypeInfo(d, upem, ascent, descent, best, bestFormat);
    }

    private bool Format12(int cp)
    {
        int groups = (int)U32(_data, _cmap + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int g = _cmap + 16 + 12 * mid;
            uint start = U32(_data, g), end = U32(_data, g + 4);
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return U32(_data, g + 8) + (uint)(cp - start) != 0;
        }
        return false;
    }

    private bool Format4(int cp)
    {
        if (cp > 0xFFFF) return false;
        int segX2 = U16(_data, _cmap + 6);
        int ends = _cmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(_data, ends + 2 * mid);
            if (cp > end) { lo = mid + 1; continue; }
            int start = U16(_data, starts + 2 * mid);
            if (cp < start) { hi = mid - 1; continue; }
            int delta = (short)U16(_data, deltas + 2 * mid);
            int rangeAt = ranges + 2 * mid;
            int range = U16(_data, rangeAt);
            if (range == 0) return ((cp + delta) & 0xFFFF) != 0;
            int glyph = U16(_data, rangeAt + range + 2 * (cp - start));
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
