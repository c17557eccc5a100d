using System.Globalization;
using Laneweaver.Platform.Interface;

namespace Laneweaver.Game.Ride;

/// <summary>
/// Writes a number into a text widget only when the number, the widget or the widget's text changed
/// since the last write, so texts refreshed every frame cost no string per frame. The strings come
/// from a <see cref="NumberStrings"/> table, so a counter that keeps climbing (the distance, the
/// coins) builds no string when it changes either.
/// </summary>
internal struct NumberText
{
    Text? widget;
    int value;
    string? written;

    public void Show(Text? text, int number, NumberStrings strings)
    {
        if (text == null) return;
        if (ReferenceEquals(text, widget) && number == value && written != null && ReferenceEquals(text.text, written)) return;
        written = strings.Get(number);
        text.text = written;
        widget = text;
        value = number;
    }
}

/// <summary>
/// The decimal strings of whole numbers between a fixed prefix and suffix ("37 m", "/100"), made in
/// blocks and kept for the process: a ride's counters change many times a minute, and each change
/// would otherwise build a string. The first blocks are made up front; a number beyond them makes its
/// whole block at once, so a counter climbing past them costs one burst every block, not one string
/// a step. Negative numbers are not kept.
/// </summary>
internal sealed class NumberStrings
{
    const int BlockSize = 1024;
    /// <summary>Numbers from here on are written afresh each time: no table grows without bound.</summary>
    const int Limit = 1 << 20;

    /// <summary>Plain decimals: coins, bullets, missiles, targets.</summary>
    public static readonly NumberStrings Plain = new(null, null, 2048);
    /// <summary>The distance: "37 m". Prepared for half an hour at 2 m a second.</summary>
    public static readonly NumberStrings Metres = new(null, " m", 4096);
    /// <summary>The endless coin goal: "/100".</summary>
    public static readonly NumberStrings Slash = new("/", null, 0);

    readonly string? prefix, suffix;
    string?[] table = Array.Empty<string?>();

    public NumberStrings(string? prefix, string? suffix, int prepared)
    {
        this.prefix = prefix;
        this.suffix = suffix;
        for (int n = 0; n < prepared; n += BlockSize) Fill(n);
    }

    public string Get(int number)
    {
        if (number < 0 || number >= Limit) return Make(number);
        if (number >= table.Length || table[number] == null) Fill(number);
        return table[number]!;
    }

    /// <summary>Makes every block from <paramref name="from"/> to <paramref name="to"/> now (while a scene loads, say).</summary>
    public void Prepare(int from, int to)
    {
        from = Math.Max(from, 0);
        to = Math.Min(to, Limit - 1);
        for (int n = from / BlockSize * BlockSize; n <= to; n += BlockSize)
            if (n >= table.Length || table[n] == null) Fill(n);
    }

    void Fill(int number)
    {
        int start = number / BlockSize * BlockSize;
        int end = start + BlockSize;
        if (end > table.Length) Array.Resize(ref table, Math.Max(end, Math.Min(Limit, table.Length * 2)));
        for (int n = start; n < end; n++) table[n] ??= Make(n);
    }

    string Make(int number)
    {
        string digits = number.ToString(CultureInfo.InvariantCulture);
        return prefix == null && suffix == null ? digits : string.Concat(prefix, digits, suffix);
    }
}
