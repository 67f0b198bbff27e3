/*
 * Measures three uses of shared variables: a set heard by three listeners, a nested condition that
 * follows a variable, and a read of a stored flag. Each builder creates its variables in a fresh
 * world, wires up listeners or conditions, and returns a closure holding a single set or read.
 * State captured by that closure carries over between calls, so successive sets keep changing the
 * value.
 */
using _Project;
using Engine.Core;
using Ferrowin.VariableObjects;
using static Ferrowin.VariableObjects.BoolReferenceBase;

namespace Bench;

/// <summary>
/// The shared-state layer on the hot path: a variable change reaching its listeners, a condition tree
/// re-evaluating after a change, and a persisted flag read as a HUD reads it every frame. None may allocate.
/// </summary>
public static class VariableBenchmarks
{
    public static IEnumerable<BenchCase> All()
    {
        yield return new BenchCase("variable-set-3", "IntVariable set: 2 typed listeners + 1 through a reference's relay", SetWithThreeListeners, MustNotAllocate: true);
        yield return new BenchCase("condition-tree", "3-level condition tree re-evaluating on every change; its result flips on every second change", ConditionTree, MustNotAllocate: true);
        yield return new BenchCase("prefs-bool-read", "PlayerPrefsBoolVariable.Value read (store lookup per read)", PersistedFlagRead, MustNotAllocate: true);
    }

    private static World NewWorld() => GameWorld.Create(new WorldOptions { Seed = 1 });

    private static Action SetWithThreeListeners()
    {
        var world = NewWorld();
        var coins = world.CreateAsset<IntVariable>("Coins");
        var reference = new IntReference(coins);
        int heard = 0;
        coins.EventValueChanged += (_, n) => heard += n;
        coins.EventValueChanged += (o, _) => heard -= o;
        reference.EventValueChanged += (_, _) => heard++;
        int next = 0;
        // Counting up means no set repeats the previous value. Going from 5 to 6, the listeners
        // add 6, subtract 5 and add 1, so heard grows by 2.
        return () => coins.Value = ++next;
    }

    private static Action ConditionTree()
    {
        // OR( AND( coins >= 100, NOT( level < 3 ) ), name == "Ann" )
        var world = NewWorld();
        var coins = world.CreateAsset<IntVariable>("Coins");
        var level = world.CreateAsset<IntVariable>("Level");
        var name = world.CreateAsset<StringVariable>("Name");
        level.Value = 5;
        var top = new BoolReference
        {
            _mode = Mode.MultipleConditions,
            _logicOperator = LogicalOperator.OR,
            _conditions =
            [
                new DepthOne
                {
                    // With level fixed at 5, "level < 3" is false and the NOT around it true, so
                    // this AND depends on coins alone. Each nesting level has its own node type,
                    // down to DepthSealed.
                    _mode = Mode.MultipleConditions,
                    _logicOperator = LogicalOperator.AND,
                    _conditions =
                    [
                        Compare<DepthTwo>(coins, Comparator.IsGreaterEquals, 100),
                        new DepthTwo
                        {
                            _mode = Mode.MultipleConditions,
                            _logicOperator = LogicalOperator.NOT,
                            _conditions = [Compare<DepthSealed>(level, Comparator.IsLesser, 3)],
                        },
                    ],
                },
                new DepthOne
                {
                    _mode = Mode.Comparison,
                    _firstOperandVariable = name,
                    _comparator = Comparator.Equals,
                    _secondOperandType = OperandType.String,
                    _secondOperandString = "Ann",
                },
            ],
        };
        int flips = 0;
        top.EventValueChanged += (_, _) => flips++;
        // Evaluates the tree once during setup, after the listener is attached and level has its
        // value.
        _ = top.Value;
        int step = 0;
        return () =>
        {
            // 50, 100, 150, 0, ...: coins >= 100 flips on every second change, and the top with it.
            step = (step + 1) & 3;
            // The mask keeps step within 0 to 3. The top is false at 50, true at 100, still true
            // at 150 and false at 0, and the wrap from 150 to 0 is a change too.
            coins.Value = step * 50;
        };
    }

    private static Action PersistedFlagRead()
    {
        var world = NewWorld();
        var sound = world.CreateAsset<PlayerPrefsBoolVariable>("SoundOn");
        sound.Value = true;
        bool sink = false;
        // The flag was set to true above, so each read toggles sink, and the value read is put to
        // use.
        return () => sink ^= sound.Value;
    }

    /// <summary>
    /// Builds a leaf comparing a variable with a constant int; coins, IsGreaterEquals and 100 give
    /// "coins &gt;= 100". The caller picks T to fit the depth where the leaf goes. The name test
    /// needs a string operand, so it is written out in the tree.
    /// </summary>
    private static T Compare<T>(VariableBase first, Comparator comparator, int second)
        where T : BoolReferenceBase, new()
    {
        var node = new T();
        node._mode = Mode.Comparison;
        node._firstOperandVariable = first;
        node._comparator = comparator;
        node._secondOperandType = OperandType.Int;
        node._secondOperandInt = second;
        return node;
    }
}
