/*
 * Runs worlds of probe components that write their name and phase to a shared list, then reads the
 * list to check the order of calls. LateProbe and EarlyProbe differ from Probe only in their
 * UpdateOrder. Add attaches a probe and wakes it, and World.Step then drives the phases.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class UpdateOrderTests
{
    private class Probe : Component
    {
        public List<string> Calls = null!;
        public Action? OnUpdate;

        protected internal override void FixedUpdate() => Calls.Add(Name + ".Fixed");

        protected internal override void Update()
        {
            Calls.Add(Name + ".Update");
            OnUpdate?.Invoke();
        }

        protected internal override void LateUpdate() => Calls.Add(Name + ".Late");
    }

    [UpdateOrder(100)]
    private sealed class LateProbe : Probe;

    [UpdateOrder(-5)]
    private sealed class EarlyProbe : Probe;

    /// <summary>
    /// The object and its probe are made with the lifecycle deferred, and WakeTree starts them once
    /// the probe is in place.
    /// </summary>
    private static T Add<T>(World w, string name, List<string> calls) where T : Probe, new()
    {
        var go = w.CreateObject(name, null, deferLifecycle: true);
        go.AttachComponent(new T { Calls = calls }, deferLifecycle: true);
        w.WakeTree(go);
        return go.GetComponent<T>()!;
    }

    [Fact]
    public void EveryPhaseRunsByOrderThenByRegistration()
    {
        var w = new World(new WorldOptions { RethrowExceptions = true, FixedDeltaTime = 0.02f });
        var calls = new List<string>();
        Add<LateProbe>(w, "camera", calls);
        Add<Probe>(w, "car1", calls);
        Add<EarlyProbe>(w, "input", calls);
        Add<Probe>(w, "car2", calls);

        // The step is as long as FixedDeltaTime, so one fixed update is expected in it; a second
        // would repeat the .Fixed names and fail the comparison.
        w.Step(0.02f);

        string[] order = ["input", "car1", "car2", "camera"];
        Assert.Equal(order.Select(n => n + ".Fixed"), calls.Where(c => c.EndsWith(".Fixed", StringComparison.Ordinal)));
        Assert.Equal(order.Select(n => n + ".Update"), calls.Where(c => c.EndsWith(".Update", StringComparison.Ordinal)));
        Assert.Equal(order.Select(n => n + ".Late"), calls.Where(c => c.EndsWith(".Late", StringComparison.Ordinal)));
    }

    [Fact]
    public void AComponentMadeDuringItsPhaseNeitherShiftsNorRepeatsTheRunningOnes()
    {
        var w = new World(new WorldOptions { RethrowExceptions = true, FixedDeltaTime = 0.02f });
        var calls = new List<string>();
        var a = Add<Probe>(w, "a", calls);
        Add<LateProbe>(w, "z", calls);
        w.Step(0.02f);

        // An early one made mid-Update would sort in front of the running index.
        a.OnUpdate = () =>
        {
            // Clears itself first, so just one extra probe is made.
            a.OnUpdate = null;
            Add<EarlyProbe>(w, "e", calls);
        };
        calls.Clear();
        w.Step(0.02f);
        // The newcomer is not called in the step that made it; in the next step it comes first, by
        // its order of -5.
        Assert.Equal(["a.Update", "z.Update"], calls.Where(c => c.EndsWith(".Update", StringComparison.Ordinal)));

        calls.Clear();
        w.Step(0.02f);
        Assert.Equal(["e.Update", "a.Update", "z.Update"], calls.Where(c => c.EndsWith(".Update", StringComparison.Ordinal)));
    }
}
