using System.Globalization;
using Laneweaver.Platform.Interface;

namespace Laneweaver.Game.Ride;

/// <summary>
/// Writes a number into a text widget only when the number, the widget or the widget's text changed
/// since the last write, so texts refreshed every frame cost no string per frame.
/// </summary>
internal struct NumberText
{
    Text? widget;
    int value;
    string? written;

    public void Show(Text? text, int number, string? prefix = null, string? suffix = null)
    {
        if (text == null) return;
        if (ReferenceEquals(text, widget) && number == value && written != null && ReferenceEquals(text.text, written)) return;
        string digits = number.ToString(CultureInfo.InvariantCulture);
        written = prefix == null && suffix == null ? digits : string.Concat(prefix, digits, suffix);
        text.text = written;
        widget = text;
        value = number;
    }
}
