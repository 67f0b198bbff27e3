/*
 * Wakes a TimeSettings component in a new world and checks the physics step that results: 0.01 is
 * taken, while zero and NaN leave the step at 0.02 and log one error each.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class TimeSettingsTests
{
    [Theory]
    [InlineData(0.01f, 0.01f, 0)]
    [InlineData(0f, 0.02f, 1)] // refused: the world keeps its step
    [InlineData(float.NaN, 0.02f, 1)]
    public void ASceneSetsThePhysicsStepOrIsToldWhyNot(float step, float expected, int errors)
    {
        var w = new World();
        w.Log.Capture = true;
        var go = w.CreateObject("clock", null, deferLifecycle: true);
        var settings = new TimeSettings { fixedDeltaTime = step };
        go.AttachComponent(settings, deferLifecycle: true);
        w.WakeTree(go);
        Assert.Equal(expected, w.Time.FixedDeltaTime);
        Assert.Equal(errors, w.Log.ErrorCount);
    }
}
