using System.Globalization;

namespace _Project.UI.VariableDisplays;

/// <summary>Shows a float variable of seconds as minutes and seconds: 83.9 is "1:23", 3725 is "62:05".</summary>
public class TimeDisplay : VariableDisplay<float>
{
    // The texts of the first ten minutes, shared by every display and made with the first one, when its scene is
    // built (a display usually sits in a pill that shows only mid-drive, too late to make them without a hitch).
    private const int TabledSeconds = 600;
    private static Table? s_table;

    // A countdown sets its variable every frame; the text is built again only when the whole second changes.
    private int _shownSeconds = int.MinValue;
    private string? _shownText;

    public TimeDisplay() => tableFor(CultureInfo.CurrentCulture);

    protected override string? FormatValueString(float totalSeconds)
    {
        // A NaN or an out-of-range time (never a real clock) shows as 0 rather than a saturated number.
        int s = float.IsFinite(totalSeconds) && MathF.Abs(totalSeconds) < int.MaxValue ? (int)totalSeconds : 0;
        if (s != _shownSeconds || _shownText is null)
        {
            var culture = CultureInfo.CurrentCulture;
            _shownSeconds = s;
            _shownText = s >= 0 && s < TabledSeconds ? tableFor(culture).Texts[s] : format(culture, s);
        }

        return _shownText;
    }

    private static string format(CultureInfo culture, int s) => string.Format(culture, "{0}:{1:00}", s / 60, s % 60);

    private static Table tableFor(CultureInfo culture)
    {
        var table = s_table;
        if (table is null || !ReferenceEquals(table.Culture, culture))
        {
            var texts = new string[TabledSeconds];
            for (int s = 0; s < texts.Length; s++)
            {
                texts[s] = format(culture, s);
            }

            // Worlds on other threads may make the same table at once; any of the equal ones will do.
            table = new Table(culture, texts);
            s_table = table;
        }

        return table;
    }

    private sealed record Table(CultureInfo Culture, string[] Texts);
}
