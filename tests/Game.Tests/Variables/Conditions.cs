/*
 * Creates condition nodes for the tests by filling their fields directly. Constant, Bound and
 * Compare make leaves of a chosen node type; All, One and Two join them into a tree, built from
 * the inside out. The Compare overloads differ only in the second operand and share Comparison.
 */
using Ferrowin.VariableObjects;
using static Ferrowin.VariableObjects.BoolReferenceBase;

namespace Game.Tests.Variables;

/// <summary>Builds condition nodes the way a designer fills them in the data.</summary>
internal static class Conditions
{
    /// <summary>
    /// Leaves _mode and _variable at their defaults, so the node answers with the stored value.
    /// </summary>
    public static T Constant<T>(bool value)
        where T : BoolReferenceBase, new()
    {
        var node = new T();
        node._value = value;
        return node;
    }

    public static T Bound<T>(BoolVariable variable)
        where T : BoolReferenceBase, new()
    {
        var node = new T();
        node._variable = variable;
        return node;
    }

    /// <summary>
    /// The overload, and with it the operand type, follows from the static type of the second
    /// argument. A null therefore needs a cast, such as (string?)null or (VariableBase?)null.
    /// </summary>
    public static T Compare<T>(VariableBase? first, Comparator comparator, int second)
        where T : BoolReferenceBase, new() =>
        Comparison<T>(first, comparator, OperandType.Int, n => n._secondOperandInt = second);

    public static T Compare<T>(VariableBase? first, Comparator comparator, float second)
        where T : BoolReferenceBase, new() =>
        Comparison<T>(first, comparator, OperandType.Float, n => n._secondOperandFloat = second);

    public static T Compare<T>(VariableBase? first, Comparator comparator, string? second)
        where T : BoolReferenceBase, new() =>
        Comparison<T>(first, comparator, OperandType.String, n => n._secondOperandString = second);

    public static T Compare<T>(VariableBase? first, Comparator comparator, VariableBase? second)
        where T : BoolReferenceBase, new() =>
        Comparison<T>(first, comparator, OperandType.Variable, n => n._secondOperandVariable = second);

    /// <summary>
    /// The parameter types fix the nesting: DepthOne under the root, then DepthTwo, then
    /// DepthSealed.
    /// </summary>
    public static BoolReference All(LogicalOperator op, params DepthOne[] children) =>
        new() { _mode = Mode.MultipleConditions, _logicOperator = op, _conditions = [.. children] };

    public static DepthOne One(LogicalOperator op, params DepthTwo[] children) =>
        new() { _mode = Mode.MultipleConditions, _logicOperator = op, _conditions = [.. children] };

    public static DepthTwo Two(LogicalOperator op, params DepthSealed[] children) =>
        new() { _mode = Mode.MultipleConditions, _logicOperator = op, _conditions = [.. children] };

    /// <summary>
    /// Fills just the second operand field that matches the type; the others keep their defaults.
    /// </summary>
    private static T Comparison<T>(VariableBase? first, Comparator comparator, OperandType type, Action<T> second)
        where T : BoolReferenceBase, new()
    {
        var node = new T();
        node._mode = Mode.Comparison;
        node._firstOperandVariable = first;
        node._comparator = comparator;
        node._secondOperandType = type;
        second(node);
        return node;
    }
}
