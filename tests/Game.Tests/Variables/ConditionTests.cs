/*
 * Checks how a condition node works out its bool and when it reports a change. The helpers make
 * variable assets in the fixture, Conditions turns them into nodes, and the tests read Value or
 * collect (old, new) pairs through Listen. The table-driven tests cover the comparison and logical
 * operators, with odd enum numbers and missing operands among the rows. Other tests change
 * variables after a listener has joined and expect a raise only when the result flips. Order
 * matters there: subscribe, read Value, then change the variables.
 */
using Engine.Core;
using Engine.Rendering;
using Ferrowin.VariableObjects;
using static Ferrowin.VariableObjects.BoolReferenceBase;
using static Game.Tests.Variables.Conditions;

namespace Game.Tests.Variables;

public class ConditionTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so worlds, assets
    /// and captured logs are not shared between them.
    /// </summary>
    private readonly VariableFixture _f = new();

    private IntVariable Int(string name, int value) => _f.Asset<IntVariable>(name, v => v._defaultValue = value);

    private FloatVariable Float(string name, float value) => _f.Asset<FloatVariable>(name, v => v._defaultValue = value);

    private StringVariable Text(string name, string? value) => _f.Asset<StringVariable>(name, v => v._defaultValue = value);

    private BoolVariable Flag(string name, bool value) => _f.Asset<BoolVariable>(name, v => v._defaultValue = value);

    /// <summary>
    /// Subscribes before reading, because a tree attaches to its variables only once it has a
    /// listener; the read then evaluates it. A raise caused by that read would appear as an extra
    /// first pair.
    /// </summary>
    private static List<(bool, bool)> Listen(BoolReferenceBase node)
    {
        var raised = new List<(bool, bool)>();
        node.EventValueChanged += (o, n) => raised.Add((o, n));
        _ = node.Value;
        return raised;
    }

    /// <summary>
    /// Rows to note: NaN equals NaN here, unlike with the C# == operator, and false sorts before
    /// true. A missing first operand gives false for == and != alike, while a missing second one
    /// gives true for !=. Comparator 99 gives false, and operand type 7 acts like a missing second
    /// operand.
    /// </summary>
    public static TheoryData<string, bool> ComparisonCases => new()
    {
        { "int 2 >= 3", false },
        { "int 3 >= 3", true },
        { "int 3 > 3", false },
        { "int 3 <= 3", true },
        { "int 2 < 3", true },
        { "int 2 != 3", true },
        { "float 0.5 < 1", true },
        { "float NaN == NaN", true },
        { "text Ann == Ann", true },
        { "text Ann != Ann", false },
        { "text Ann < Bob", true },
        { "text Bob >= Ann", true },
        { "same camera ==", true },
        { "same camera >", false },
        { "same camera !=", false },
        { "two cameras !=", true },
        { "bool true == bool true", true },
        { "bool false < bool true", true },
        { "colour == same colour", true },
        { "colour < same colour", false },
        { "no first operand ==", false },
        { "no first operand !=", false },
        { "no second variable ==", false },
        { "no second variable !=", true },
        { "no second variable >=", false },
        { "no text == no text", true },
        { "no text == Ann", false },
        { "comparator 99", false },
        { "operand type 7 ==", false },
        { "operand type 7 !=", true },
    };

    /// <summary>
    /// Static theory data cannot use the instance's fixture, so a row carries just a name and the
    /// switch below builds its node. Each name needs an arm with exactly the same text, or the test
    /// throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(ComparisonCases))]
    public void A_comparison_evaluates_by_the_untyped_rules(string name, bool expected)
    {
        var go = _f.World.CreateObject("Cameras");
        var camera = go.AddComponent<Camera>();
        var other = _f.World.CreateObject("Other").AddComponent<Camera>();
        var cameraA = _f.Asset<CameraVariable>("A", v => v._defaultValue = camera);
        var cameraB = _f.Asset<CameraVariable>("B", v => v._defaultValue = camera);
        var cameraC = _f.Asset<CameraVariable>("C", v => v._defaultValue = other);
        var red = _f.Asset<ColorVariable>("Red", v => v._defaultValue = Color.Red);
        var alsoRed = _f.Asset<ColorVariable>("AlsoRed", v => v._defaultValue = Color.Red);

        BoolReference node = name switch
        {
            "int 2 >= 3" => Compare<BoolReference>(Int("L", 2), Comparator.IsGreaterEquals, 3),
            "int 3 >= 3" => Compare<BoolReference>(Int("L", 3), Comparator.IsGreaterEquals, 3),
            "int 3 > 3" => Compare<BoolReference>(Int("L", 3), Comparator.IsGreater, 3),
            "int 3 <= 3" => Compare<BoolReference>(Int("L", 3), Comparator.IsLesserEquals, 3),
            "int 2 < 3" => Compare<BoolReference>(Int("L", 2), Comparator.IsLesser, 3),
            "int 2 != 3" => Compare<BoolReference>(Int("L", 2), Comparator.NotEquals, 3),
            "float 0.5 < 1" => Compare<BoolReference>(Float("F", 0.5f), Comparator.IsLesser, 1f),
            "float NaN == NaN" => Compare<BoolReference>(Float("F", float.NaN), Comparator.Equals, float.NaN),
            "text Ann == Ann" => Compare<BoolReference>(Text("N", "Ann"), Comparator.Equals, "Ann"),
            "text Ann != Ann" => Compare<BoolReference>(Text("N", "Ann"), Comparator.NotEquals, "Ann"),
            "text Ann < Bob" => Compare<BoolReference>(Text("N", "Ann"), Comparator.IsLesser, "Bob"),
            "text Bob >= Ann" => Compare<BoolReference>(Text("N", "Bob"), Comparator.IsGreaterEquals, "Ann"),
            "same camera ==" => Compare<BoolReference>(cameraA, Comparator.Equals, cameraB),
            "same camera >" => Compare<BoolReference>(cameraA, Comparator.IsGreater, cameraB),
            "same camera !=" => Compare<BoolReference>(cameraA, Comparator.NotEquals, cameraB),
            "two cameras !=" => Compare<BoolReference>(cameraA, Comparator.NotEquals, cameraC),
            "bool true == bool true" => Compare<BoolReference>(Flag("P", true), Comparator.Equals, Flag("Q", true)),
            "bool false < bool true" => Compare<BoolReference>(Flag("P", false), Comparator.IsLesser, Flag("Q", true)),
            "colour == same colour" => Compare<BoolReference>(red, Comparator.Equals, alsoRed),
            "colour < same colour" => Compare<BoolReference>(red, Comparator.IsLesser, alsoRed),
            "no first operand ==" => Compare<BoolReference>(null, Comparator.Equals, (VariableBase?)null),
            "no first operand !=" => Compare<BoolReference>(null, Comparator.NotEquals, (VariableBase?)null),
            "no second variable ==" => Compare<BoolReference>(Flag("P", true), Comparator.Equals, (VariableBase?)null),
            "no second variable !=" => Compare<BoolReference>(Flag("P", true), Comparator.NotEquals, (VariableBase?)null),
            "no second variable >=" => Compare<BoolReference>(Int("L", 1), Comparator.IsGreaterEquals, (VariableBase?)null),
            "no text == no text" => Compare<BoolReference>(Text("N", null), Comparator.Equals, (string?)null),
            "no text == Ann" => Compare<BoolReference>(Text("N", null), Comparator.Equals, "Ann"),
            "comparator 99" => Compare<BoolReference>(Int("L", 3), (Comparator)99, 3),
            "operand type 7 ==" => WithOperandType(Compare<BoolReference>(Int("L", 3), Comparator.Equals, 3), 7),
            "operand type 7 !=" => WithOperandType(Compare<BoolReference>(Int("L", 3), Comparator.NotEquals, 3), 7),
            _ => throw new ArgumentException(name),
        };

        // Reading evaluates the node; the next line checks that the result was also stored in
        // _value.
        Assert.Equal(expected, node.Value);
        Assert.Equal(expected, node._value);
        // None of the rows, not even comparator 99 or operand type 7, may log anything.
        Assert.Empty(_f.World.Log.Captured);
    }

    /// <summary>
    /// Changes the type after Compare has filled the node. The int operand 3 stays in its field, so
    /// a false for == shows that it is not consulted.
    /// </summary>
    private static BoolReference WithOperandType(BoolReference node, int type)
    {
        node._secondOperandType = (OperandType)type;
        return node;
    }

    public static TheoryData<string> MixedKindCases => new() { "int against Float", "text against Int", "bool against Int", "float against Int" };

    [Theory]
    [MemberData(nameof(MixedKindCases))]
    public void Ordering_two_different_kinds_is_reported_once_and_counts_as_false(string name)
    {
        // Equality is refused as well as ordering: int 3 against float 3 is not equal, and 3f != 2
        // is false too. The last arm takes any name not listed above it, so a new row needs its
        // own arm.
        BoolReference node = name switch
        {
            "int against Float" => Compare<BoolReference>(Int("Level", 3), Comparator.Equals, 3f),
            "text against Int" => Compare<BoolReference>(Text("Level", "3"), Comparator.IsGreaterEquals, 3),
            "bool against Int" => Compare<BoolReference>(Flag("Level", true), Comparator.Equals, 1),
            _ => Compare<BoolReference>(Float("Level", 3f), Comparator.NotEquals, 2),
        };

        // Reads twice, because the error must be logged once and not once per read.
        Assert.False(node.Value);
        Assert.False(node.Value);

        var errors = _f.World.Log.Captured.Where(e => e.Level == LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        Assert.Contains("'Level'", error.Message, StringComparison.Ordinal);
        Assert.Contains("different kinds", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// With no children, AND and NOT give true, OR and XOR false. NOT is true only while no child
    /// is true, so [false, true] gives false. Two true children make XOR false and one makes it
    /// true. Operator 9 gives false with or without a child.
    /// </summary>
    public static TheoryData<LogicalOperator, bool[], bool> OperatorCases => new()
    {
        { LogicalOperator.AND, [], true },
        { LogicalOperator.OR, [], false },
        { LogicalOperator.NOT, [], true },
        { LogicalOperator.XOR, [], false },
        { LogicalOperator.AND, [true, true], true },
        { LogicalOperator.AND, [true, false], false },
        { LogicalOperator.OR, [false, false], false },
        { LogicalOperator.OR, [false, true], true },
        { LogicalOperator.NOT, [true], false },
        { LogicalOperator.NOT, [false], true },
        { LogicalOperator.NOT, [false, true], false },
        { LogicalOperator.XOR, [true, false, true], false },
        { LogicalOperator.XOR, [false, true, false], true },
        { (LogicalOperator)9, [], false },
        { (LogicalOperator)9, [true], false },
    };

    [Theory]
    [MemberData(nameof(OperatorCases))]
    public void Children_combine_by_the_operator_at_every_level(LogicalOperator op, bool[] children, bool expected)
    {
        // The same operator and constants run at three levels, since each level is a type of its
        // own with children of the next type down.
        var top = All(op, [.. children.Select(Constant<DepthOne>)]);
        var one = One(op, [.. children.Select(Constant<DepthTwo>)]);
        var two = Two(op, [.. children.Select(Constant<DepthSealed>)]);

        Assert.Equal(expected, top.Value);
        Assert.Equal(expected, one.Value);
        Assert.Equal(expected, two.Value);
    }

    [Fact]
    public void A_sealed_node_combining_is_always_false_and_watches_nothing()
    {
        // _value starts as true so that the false below must come from evaluating. NOT without
        // children is true at the other levels, so this also shows that the sealed level does not
        // combine at all.
        var node = new DepthSealed { _mode = Mode.MultipleConditions, _logicOperator = LogicalOperator.NOT, _value = true };

        Assert.False(node.Value);
        node.EventValueChanged += (_, _) => { };
        Assert.False(node.Value);
    }

    [Fact]
    public void A_comparison_raises_only_when_its_result_flips()
    {
        var level = Int("Level", 2);
        var gate = Compare<BoolReference>(level, Comparator.IsGreaterEquals, 3);
        var raised = Listen(gate);

        // With a limit of 3, going from 2 to 3 flips to true, 4 changes nothing, and 1 flips back,
        // so three changes give two raises.
        level.Value = 3;
        level.Value = 4;
        level.Value = 1;

        Assert.Equal([(false, true), (true, false)], raised);
    }

    [Fact]
    public void A_change_of_the_second_operand_variable_is_watched_too()
    {
        var coins = Int("Coins", 50);
        var price = Int("Price", 100);
        var canBuy = Compare<BoolReference>(coins, Comparator.IsGreaterEquals, price);
        var raised = Listen(canBuy);

        // 50 >= 100 is false and 50 >= 40 is true; coins stays the same, so the raise can come
        // only from the price.
        price.Value = 40;

        Assert.Equal([(false, true)], raised);
    }

    [Fact]
    public void A_flip_below_raises_at_the_top_only_when_the_top_flips()
    {
        var coins = Int("Coins", 0);
        var level = Int("Level", 0);
        var top = All(
            LogicalOperator.OR,
            Compare<DepthOne>(coins, Comparator.IsGreaterEquals, 10),
            Compare<DepthOne>(level, Comparator.IsGreaterEquals, 3));
        var raised = Listen(top);

        // Coins at 10 turns the OR true. Level at 3 leaves it true, and so does coins at 0,
        // because level still holds it. Only level at 0 turns it false.
        coins.Value = 10;
        level.Value = 3;
        coins.Value = 0;
        level.Value = 0;

        Assert.Equal([(false, true), (true, false)], raised);
    }

    [Fact]
    public void A_change_at_the_deepest_level_travels_up_one_level_at_a_time()
    {
        // AND( OR( NOT( level >= 3 ) ), flag )
        var level = Int("Level", 5);
        var flag = Flag("TutorialDone", true);
        var top = All(
            LogicalOperator.AND,
            One(LogicalOperator.OR, Two(LogicalOperator.NOT, Compare<DepthSealed>(level, Comparator.IsGreaterEquals, 3))),
            Bound<DepthOne>(flag));
        var raised = Listen(top);
        Assert.False(top.Value);

        // 1 >= 3 is false, NOT makes it true, and OR and AND pass it on because the flag is true.
        level.Value = 1;
        Assert.Equal([(false, true)], raised);

        flag.Value = false;
        flag.Value = true;
        // 2 is still below 3, so the deepest result stays false and nothing is raised; 4 flips it
        // and the whole chain.
        level.Value = 2;
        level.Value = 4;

        Assert.Equal([(false, true), (true, false), (false, true), (true, false)], raised);
    }

    [Fact]
    public void The_tree_is_inert_until_its_first_listener_and_then_registers_once()
    {
        var coins = Int("Coins", 0);
        var level = Int("Level", 0);
        var top = All(
            LogicalOperator.AND,
            Compare<DepthOne>(coins, Comparator.IsGreater, 0),
            One(LogicalOperator.OR, Two(LogicalOperator.AND, Compare<DepthSealed>(level, Comparator.IsGreater, 0))));
        // Reading alone evaluates the tree without attaching a handler to either variable.
        _ = top.Value;
        Assert.Equal(0, VariableFixture.HandlerCount(coins, "EventValueAsObjectChanged"));
        Assert.Equal(0, VariableFixture.HandlerCount(level, "EventValueAsObjectChanged"));

        var raised = new List<(bool, bool)>();
        Action<bool, bool> listener = (o, n) => raised.Add((o, n));
        // Joins and leaves three times; the counts at the end must still be one per variable, not
        // three or zero.
        for (int i = 0; i < 3; i++)
        {
            top.EventValueChanged += listener;
            _ = top.Value;
            top.EventValueChanged -= listener;
        }

        // Changes while nobody listens are not raised, but the tree keeps its results current.
        coins.Value = 1;
        // Coins at 1 has already made the first child true, but level at 0 keeps the AND false.
        // Had that change been missed, setting level to 1 would not flip the top.
        top.EventValueChanged += listener;
        _ = top.Value;
        level.Value = 1;

        Assert.Equal([(false, true)], raised);
        Assert.Equal(1, VariableFixture.HandlerCount(coins, "EventValueAsObjectChanged"));
        Assert.Equal(1, VariableFixture.HandlerCount(level, "EventValueAsObjectChanged"));
    }

    [Fact]
    public void A_child_left_unread_by_a_short_cut_still_reports_correctly_later()
    {
        // AND stops at a false first child, so the second child is not read while the first is false.
        var a = Int("A", 0);
        var b = Int("B", 5);
        var top = All(
            LogicalOperator.AND,
            Compare<DepthOne>(a, Comparator.IsGreater, 0),
            Compare<DepthOne>(b, Comparator.IsGreater, 0));
        var raised = Listen(top);

        // A at 1 lets the AND reach its second child, and 5 > 0 makes the top true. B's own
        // changes must then raise too, though its child had not been read when the listener
        // joined.
        a.Value = 1;
        b.Value = 0;
        b.Value = 7;

        Assert.Equal([(false, true), (true, false), (false, true)], raised);
    }

    [Fact]
    public void Setting_the_value_writes_only_in_value_mode()
    {
        var flag = Flag("Sound", false);
        var bound = new BoolReference(flag);
        var comparison = Compare<BoolReference>(Int("L", 1), Comparator.Equals, 1);
        // Mode 42 behaves like value mode: it reads the bound variable and writes through to it.
        var strange = new BoolReference(flag) { _mode = (Mode)42 };

        bound.Value = true;
        // Ignored: a comparison's result comes from its operands, and 1 == 1 stays true.
        comparison.Value = false;

        Assert.True(flag.Value);
        Assert.True(comparison.Value);
        Assert.True(strange.Value);
        strange.Value = false;
        Assert.False(flag.Value);
    }

    [Fact]
    public void A_bound_child_relays_its_variable_to_the_parent()
    {
        var flag = Flag("Sound", false);
        var top = All(LogicalOperator.OR, Bound<DepthOne>(flag), Constant<DepthOne>(false));
        var raised = Listen(top);

        flag.Value = true;

        Assert.Equal([(false, true)], raised);
        Assert.Equal(UntypedValue.FromBool(true), top.GetValueAsObject());
    }
}
