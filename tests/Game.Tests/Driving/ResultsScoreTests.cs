using _Project;

namespace Game.Tests.Driving;

public sealed class ResultsScoreTests
{
    [Theory]
    [InlineData(0.737f, 1, "Painted 73%: 2% more for the next star")]   // shown down, short up: never a claimed star
    [InlineData(0.06f, 0, "Painted 6%: 44% more for the next star")]
    [InlineData(0.7499f, 1, "Painted 74%: 1% more for the next star")]  // however close, at least 1% more
    [InlineData(0.95f, 2, "Painted 95%: 2% more for the next star")]    // a float 0.95 is not shown as 94%
    [InlineData(0.97f, 3, "Painted 97%")]                               // every star: nothing more to say
    public void The_results_line_gives_the_painted_share_and_what_the_next_star_needed(float progress, int stars, string line)
    {
        Assert.Equal(line, ResultsScore.describe(progress, stars, 0.5f, 0.75f, 0.97f));
    }

    // The level's thresholds: the defaults, a level's own, one with a star at every point of the way.
    [Theory]
    [InlineData(0.333f, 0.666f, 1f)]
    [InlineData(0.5f, 0.75f, 0.97f)]
    [InlineData(0.603f, 0.8f, 0.99f)]
    [InlineData(0.01f, 0.02f, 0.03f)]
    public void Every_line_a_level_can_end_with_is_made_with_the_level_and_is_the_one_described(float star1, float star2, float star3)
    {
        ResultsScore.prepareLines(star1, star2, star3);

        // The progress is the painted rows over the track's rows: tracks of many heights, every row count.
        foreach (int rows in new[] { 100, 256, 333, 768, 1000, 1024, 2048 })
        {
            for (int covered = 0; covered <= rows; covered++)
            {
                float progress = (float)covered / rows;
                int stars = progress >= star3 ? 3 : progress >= star2 ? 2 : progress >= star1 ? 1 : 0;
                string expected = ResultsScore.describe(progress, stars, star1, star2, star3);
                Assert.True(ResultsScore.preparedLine(progress, stars, star1, star2, star3) == expected,
                    $"{covered}/{rows} rows, {stars} stars: '{ResultsScore.preparedLine(progress, stars, star1, star2, star3)}', not '{expected}'");
            }
        }
    }
}
