using System.Globalization;

namespace _Project.UI.VariableDisplays;

/// <summary>Shows a float variable of seconds as minutes and seconds: 83.9 is "1:23", 3725 is "62:05".</summary>
public class TimeDisplay : VariableDisplay<float>
{
    // A countdown sets its variable every frame; the text is built again only when the whole second changes.
    private int _shownSeconds = int.MinValue;
    private string? _shownText;

    protected override string? FormatValueString(float totalSeconds)
    {
        // A NaN or an out-of-range time (never a real clock) shows as 0 rather than a saturated number.
        int s = float.IsFinite(totalSeconds) && MathF.Abs(totalSeconds) < int.MaxValue ? (int)totalSeconds : 0;
        if (s != _shownSeconds || _shownText is null)
        {
            var culture = CultureInfo.CurrentCulture;
            _shownSeconds = s;
            _shownText = string.Format(culture, "{0}:{1:00}", s / 60, s % 60);
        }

        return _shownText;
    }
}
