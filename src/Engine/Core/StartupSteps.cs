using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// The steps a world runs once when the game starts, before its first scene: every static method marked
/// <see cref="StartupStepAttribute"/> in the assemblies the world's type registry holds (the engine, the game and
/// any a test registers), and any step added in code with <see cref="Add"/>.
/// </summary>
/// <remarks>
/// Steps run by <see cref="StartupStepAttribute.Order"/>, then by name, so a run never depends on reflection
/// order. A step that throws is logged and the others still run (unless the world rethrows). Running twice does
/// nothing: the hosts call <see cref="World.RunStartupSteps"/> once, and a second call from a test is harmless.
/// </remarks>
public sealed class StartupSteps
{
    private static readonly ConcurrentDictionary<Assembly, StepMethod[]> s_markedByAssembly = new();

    private readonly World _world;
    private readonly List<Step> _added = new();

    internal StartupSteps(World world) => _world = world;

    /// <summary>True once <see cref="Run"/> has been called on this world.</summary>
    public bool HasRun { get; private set; }

    /// <summary>Adds a step in code; it runs with the marked methods, placed by its order and name.</summary>
    public void Add(string name, Action<World> step, int order = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(step);
        if (HasRun)
        {
            _world.Log.Error($"Start-up step '{name}' was added after the start-up steps ran; it does not run.");
            return;
        }

        _added.Add(new Step(name, order, step));
    }

    /// <summary>Runs every step once, in order. Later calls do nothing.</summary>
    public void Run()
    {
        if (HasRun)
        {
            return;
        }

        HasRun = true;
        var steps = new List<Step>(_added);
        foreach (var assembly in _world.Assets.Types.Assemblies)
        {
            foreach (var marked in MarkedMethods(assembly))
            {
                if (marked.Problem is { } problem)
                {
                    _world.Log.Error($"Start-up step {marked.Name} is skipped: {problem}");
                    continue;
                }

                var method = marked.Method;
                steps.Add(new Step(marked.Name, marked.Order, w => method.Invoke(null, [w])));
            }
        }

        steps.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Name, b.Name));
        foreach (var step in steps)
        {
            try
            {
                step.Action(_world);
            }
            catch (Exception e) when (!_world.Options.RethrowExceptions)
            {
                var inner = e is TargetInvocationException { InnerException: { } cause } ? cause : e;
                _world.Log.Error($"Start-up step {step.Name} failed: {inner}");
            }
            catch (TargetInvocationException e) when (e.InnerException is { } cause)
            {
                // A test world rethrows; show the step's own exception, not the reflection wrapper.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(cause).Throw();
            }
        }
    }

    /// <summary>Finds an assembly's marked steps ahead of a world running them (any thread; kept for the process).</summary>
    internal static void Prepare(Assembly assembly) => _ = MarkedMethods(assembly);

    private static StepMethod[] MarkedMethods(Assembly assembly) => s_markedByAssembly.GetOrAdd(assembly, static a =>
    {
        // Only the marked methods and their classes are loaded; the marks are found in the metadata.
        var found = new List<StepMethod>();
        foreach (var method in Data.AssemblyMetadata.Of(a).MethodsMarkedWith(typeof(StartupStepAttribute)))
        {
            if (method.GetCustomAttribute<StartupStepAttribute>() is not { } mark)
            {
                continue;
            }

            string name = $"{method.DeclaringType?.FullName}.{method.Name}";
            var parameters = method.GetParameters();
            bool fits = method.IsStatic && method.ReturnType == typeof(void) && !method.ContainsGenericParameters &&
                        parameters.Length == 1 && parameters[0].ParameterType == typeof(World);
            found.Add(new StepMethod(name, mark.Order, method, fits ? null : "it must be 'static void Name(World world)'"));
        }

        return found.ToArray();
    });

    private sealed record Step(string Name, int Order, Action<World> Action);

    private sealed record StepMethod(string Name, int Order, MethodInfo Method, string? Problem);
}
