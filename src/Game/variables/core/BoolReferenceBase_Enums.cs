namespace Ferrowin.VariableObjects;

// The numbers are stored in the data and must not change.
public abstract partial class BoolReferenceBase
{
    public enum Mode
    {
        /// <summary>The constant, or the <see cref="BoolVariable"/>.</summary>
        Value = 0,

        /// <summary>The first operand variable compared with the second operand.</summary>
        Comparison = 1,

        /// <summary>The child conditions combined by the logic operator.</summary>
        MultipleConditions = 2,
    }

    public enum OperandType
    {
        Variable = 0,
        Float = 1,
        Int = 2,
        String = 3,
    }

    public enum Comparator
    {
        Equals = 0,
        NotEquals = 1,
        IsGreater = 2,
        IsLesser = 3,
        IsGreaterEquals = 4,
        IsLesserEquals = 5,
    }

    public enum LogicalOperator
    {
        /// <summary>Every child is true (no children: true).</summary>
        AND = 0,

        /// <summary>At least one child is true (no children: false).</summary>
        OR = 1,

        /// <summary>No child is true (no children: true); with one child, its negation.</summary>
        NOT = 2,

        /// <summary>Exactly one child is true (no children: false).</summary>
        XOR = 3,
    }
}
