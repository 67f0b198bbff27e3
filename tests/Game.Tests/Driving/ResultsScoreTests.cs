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
}
