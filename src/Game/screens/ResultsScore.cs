using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace _Project;

/// <summary>
/// The results screen's line about the score: the share of the track the run painted and, while stars are
/// missing, how much more the next star needed ("Painted 73%: 2% more for the next star"). Written once, when
/// the level has ended, from the level's coverage component and its star thresholds.
/// </summary>
public sealed class ResultsScore : Component
{
    public TextLabel? label;

    private ProgressionChecker? checker;
    private bool written;

    protected override void Start()
    {
        checker = FindObjectOfType<ProgressionChecker>();
        if (!SettingsCheck.Require(this, label, nameof(label), "the painted share is not shown") ||
            !SettingsCheck.Require(this, checker, "ProgressionChecker (in the loaded scenes)", "the painted share is not shown"))
        {
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (written || !checker!.gameOver)
        {
            return;
        }

        written = true;
        label!.Text = describe(checker.progress, checker.stars, checker.percentStar1, checker.percentStar2, checker.percentStar3);
    }

    /// <summary>
    /// The line for a run that painted <paramref name="progress"/> (0..1) and earned <paramref name="stars"/>.
    /// The share shown is rounded down and the shortfall up, so they never claim a star the run did not reach.
    /// </summary>
    public static string describe(float progress, int stars, float star1, float star2, float star3)
    {
        int painted = (int)MathF.Floor(progress * 100f + 1e-3f);
        string text = "Painted " + painted.ToString(CultureInfo.InvariantCulture) + "%";
        float next = stars switch { <= 0 => star1, 1 => star2, 2 => star3, _ => float.NaN };
        if (float.IsNaN(next) || next <= progress)
        {
            return text;
        }

        int more = Math.Max(1, (int)MathF.Ceiling((next - progress) * 100f - 1e-3f));
        return text + ": " + more.ToString(CultureInfo.InvariantCulture) + "% more for the next star";
    }
}
