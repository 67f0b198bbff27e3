using Desktop.Hosting;

namespace Game.Tests.Desktop.Rendering;

/// <summary>A test that needs a real window: skipped when no display can be opened (run it under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } problem)
        {
            Skip = problem;
        }
    }
}
