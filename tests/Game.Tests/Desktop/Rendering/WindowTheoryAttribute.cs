using Desktop.Hosting;

namespace Game.Tests.Desktop.Rendering;

/// <summary>A table of cases that need a real window: skipped when no display can be opened (run it under xvfb-run).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } problem)
        {
            Skip = problem;
        }
    }
}
