namespace Ferrowin.VariableObjects;

/// <summary>
/// A shared 32-bit integer with arithmetic that designers bind to buttons and events. Each operation is one get
/// and one set through <see cref="Variable{T}.Value"/>, so the change rules hold and persisted kinds work too.
/// Arithmetic wraps on overflow; dividing by 0 gives 0.
/// </summary>
public class IntVariable : Variable<int>
{
    public void Add(int value) => Value = unchecked(Value + value);

    public void Subtract(int value) => Value = unchecked(Value - value);

    public void Multiply(int value) => Value = unchecked(Value * value);

    public void Divide(int value) => Value = Quotient(Value, value);

    // Each overload reads the operand first, then its own value. Without an operand nothing changes.
    public void Add(IntVariable? variable)
    {
        if (variable is null)
        {
            return;
        }

        int operand = variable.Value;
        Value = unchecked(Value + operand);
    }

    public void Subtract(IntVariable? variable)
    {
        if (variable is null)
        {
            return;
        }

        int operand = variable.Value;
        Value = unchecked(Value - operand);
    }

    public void Multiply(IntVariable? variable)
    {
        if (variable is null)
        {
            return;
        }

        int operand = variable.Value;
        Value = unchecked(Value * operand);
    }

    public void Divide(IntVariable? variable)
    {
        if (variable is null)
        {
            return;
        }

        int operand = variable.Value;
        Value = Quotient(Value, operand);
    }

    // Truncates toward zero. int.MinValue / -1 wraps to int.MinValue instead of throwing.
    private static int Quotient(int dividend, int divisor) => divisor switch
    {
        0 => 0,
        -1 => unchecked(-dividend),
        _ => dividend / divisor,
    };
}
