/*
 * Pins the arithmetic of IntVariable and FloatVariable, both with a plain number and with another
 * variable as the operand. The integer cases come from one table and run through two switch
 * helpers, one per kind of operand, which must agree. The remaining tests cover change events,
 * null operands and the float results that integers have no match for.
 */
using Ferrowin.VariableObjects;

namespace Game.Tests.Variables;

public class ArithmeticTests
{
    private readonly VariableFixture _f = new();

    /// <summary>
    /// Start, operation, operand, result. Division drops the fraction toward zero, so -7 / 2 is -3
    /// and not -4. Overflow wraps: 0x10000 * 0x10000 is 2^32, whose low 32 bits are 0. The two
    /// division cases by 0 and of int.MinValue by -1 would throw with the plain C# operator, so the
    /// variable has to handle them itself.
    /// </summary>
    public static TheoryData<int, string, int, int> IntCases => new()
    {
        { 7, "Divide", 2, 3 },
        { -7, "Divide", 2, -3 },
        { 5, "Divide", 0, 0 },
        { int.MinValue, "Divide", -1, int.MinValue },
        { int.MaxValue, "Add", 1, int.MinValue },
        { int.MinValue, "Subtract", 1, int.MaxValue },
        { 0x10000, "Multiply", 0x10000, 0 },
        { 6, "Multiply", -7, -42 },
        { 10, "Subtract", 4, 6 },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void Int_arithmetic_truncates_wraps_and_divides_by_zero_to_zero(int start, string op, int operand, int expected)
    {
        var v = _f.Asset<IntVariable>("V", x => x._defaultValue = start);
        var other = _f.Asset<IntVariable>("Other", x => x._defaultValue = operand);
        var w = _f.Asset<IntVariable>("W", x => x._defaultValue = start);

        Apply(v, op, operand);
        ApplyVariable(w, op, other);

        Assert.Equal(expected, v.Value);
        Assert.Equal(expected, w.Value);
        // The operand variable is only read; an operation that wrote to it would pass the two
        // checks above.
        Assert.Equal(operand, other.Value);
    }

    [Fact]
    public void Operations_follow_the_setter_rules()
    {
        var v = _f.Asset<IntVariable>("V", x => x._defaultValue = 4);
        var raised = new List<(int, int)>();
        v.EventValueChanged += (o, n) => raised.Add((o, n));

        v.Add(0);
        v.Multiply(1);
        v.Add(3);

        // Adding 0 and multiplying by 1 leave 4 as it was and raise nothing, so the only entry is
        // 4 to 7.
        Assert.Equal([(4, 7)], raised);
    }

    [Fact]
    public void An_operation_without_an_operand_variable_changes_nothing()
    {
        var v = _f.Asset<IntVariable>("V", x => x._defaultValue = 4);
        var f = _f.Asset<FloatVariable>("F", x => x._defaultValue = 4f);

        v.Add((IntVariable?)null);
        v.Divide((IntVariable?)null);
        f.Multiply((FloatVariable?)null);

        Assert.Equal(4, v.Value);
        Assert.Equal(4f, f.Value);
    }

    [Fact]
    public void Float_arithmetic_follows_ieee()
    {
        var f = _f.Asset<FloatVariable>("F", x => x._defaultValue = 3f);
        var two = _f.Asset<FloatVariable>("Two", x => x._defaultValue = 2f);

        // Each step works on the result of the one before: 3 - 2 = 1, 1 / 2 = 0.5, 0.5 / 0 is
        // infinity, and infinity * 0 is NaN. The order therefore matters, and dividing by zero
        // gives no 0 as it does for integers.
        f.Subtract(two);
        Assert.Equal(1f, f.Value);
        f.Divide(two);
        Assert.Equal(0.5f, f.Value);
        f.Divide(0f);
        Assert.Equal(float.PositiveInfinity, f.Value);
        f.Multiply(0f);
        Assert.True(float.IsNaN(f.Value));
    }

    private static void Apply(IntVariable v, string op, int x)
    {
        switch (op)
        {
            case "Add": v.Add(x); break;
            case "Subtract": v.Subtract(x); break;
            case "Multiply": v.Multiply(x); break;
            // Any name not listed above divides, so a misspelt operation in the table would run as
            // a division.
            default: v.Divide(x); break;
        }
    }

    private static void ApplyVariable(IntVariable v, string op, IntVariable x)
    {
        switch (op)
        {
            case "Add": v.Add(x); break;
            case "Subtract": v.Subtract(x); break;
            case "Multiply": v.Multiply(x); break;
            default: v.Divide(x); break;
        }
    }
}
