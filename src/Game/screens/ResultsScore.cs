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

    // Every line the star thresholds of the levels built so far can give, made as each level is built: the panel
    // starts and writes its line in a frame of play (after the level's end), which then makes nothing. Levels
    // share their thresholds, so a level mostly finds its lines made; worlds on other threads (tests) share it.
    private static readonly Dictionary<int, string> lines = new();

    protected override void Start()
    {
        checker = FindObjectOfType<ProgressionChecker>();
        if (!SettingsCheck.Require(this, label, nameof(label), "the painted share is not shown") ||
            !SettingsCheck.Require(this, checker, "ProgressionChecker (in the loaded scenes)", "the painted share is not shown"))
        {
            Enabled = false;
        }
    }

    protected override void OnBuilt()
    {
        if (FindObjectOfType<ProgressionChecker>() is { } found)
        {
            prepareLines(found.percentStar1, found.percentStar2, found.percentStar3);
        }
    }

    /// <summary>Makes every line a level with these star thresholds can end with, those not made before.</summary>
    internal static void prepareLines(float star1, float star2, float star3)
    {
        lock (lines)
        {
            makeLines(star1, star2, star3);
        }
    }

    /// <summary>The line <see cref="describe"/> gives, if <see cref="prepareLines"/> made it; otherwise null.</summary>
    internal static string? preparedLine(float progress, int stars, float star1, float star2, float star3)
    {
        var (painted, more) = figures(progress, stars, star1, star2, star3);
        if (painted < 0 || (uint)more >= 1u << 12)
        {
            return null;
        }

        lock (lines)
        {
            return lines.TryGetValue(lineKey(painted, more), out string? made) ? made : null;
        }
    }

    private static void makeLines(float star1, float star2, float star3)
    {
        Span<float> thresholds = [star1, star2, star3];
        for (int painted = 0; painted <= 100; painted++)
        {
            addLine(painted, 0);
            for (int stars = 0; stars < 3; stars++)
            {
                // The shares that round down to this figure and earn this many stars, widened by a point each way.
                float low = stars == 0 ? 0f : thresholds[stars - 1];
                float next = thresholds[stars];
                if (low * 100f > painted + 2 || next * 100f < painted - 1)
                {
                    continue;
                }

                int least = Math.Max(1, (int)MathF.Ceiling((next * 100f) - painted - 2f));
                int most = Math.Max(1, (int)MathF.Ceiling((next * 100f) - painted + 1f));
                for (int more = least; more <= most; more++)
                {
                    addLine(painted, more);
                }
            }
        }
    }

    private static void addLine(int painted, int more)
    {
        int key = lineKey(painted, more);
        if (!lines.ContainsKey(key))
        {
            lines.Add(key, line(painted, more));
        }
    }

    private static int lineKey(int painted, int more) => (painted << 12) | more;

    protected override void Update()
    {
        if (written || !checker!.gameOver)
        {
            return;
        }

        written = true;
        float progress = checker.progress;
        int stars = checker.stars;
        label!.Text = preparedLine(progress, stars, checker.percentStar1, checker.percentStar2, checker.percentStar3)
                      ?? describe(progress, stars, checker.percentStar1, checker.percentStar2, checker.percentStar3);
    }

    /// <summary>
    /// The line for a run that painted <paramref name="progress"/> (0..1) and earned <paramref name="stars"/>.
    /// The share shown is rounded down and the shortfall up, so they never claim a star the run did not reach.
    /// </summary>
    public static string describe(float progress, int stars, float star1, float star2, float star3)
    {
        var (painted, more) = figures(progress, stars, star1, star2, star3);
        return line(painted, more);
    }

    /// <summary>The share shown and the shortfall to the next star, 0 when none is shown.</summary>
    private static (int Painted, int More) figures(float progress, int stars, float star1, float star2, float star3)
    {
        int painted = (int)MathF.Floor(progress * 100f + 1e-3f);
        float next = stars switch { <= 0 => star1, 1 => star2, 2 => star3, _ => float.NaN };
        if (float.IsNaN(next) || next <= progress)
        {
            return (painted, 0);
        }

        return (painted, Math.Max(1, (int)MathF.Ceiling((next - progress) * 100f - 1e-3f)));
    }

    private static string line(int painted, int more)
    {
        string text = "Painted " + painted.ToString(CultureInfo.InvariantCulture) + "%";
        return more == 0 ? text : text + ": " + more.ToString(CultureInfo.InvariantCulture) + "% more for the next star";
    }
}
