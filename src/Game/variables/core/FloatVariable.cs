namespace Ferrowin.VariableObjects;

/// <summary>
/// A shared 32-bit float with arithmetic that designers bind to buttons and events (IEEE rules: dividing by 0
/// gives an infinity or NaN).
/// </summary>
public class FloatVariable : Variable<float>
{
    public void Add(float value) => Value += value;

    public void Subtract(float value) => Value -= value;

    public void Multiply(float value) => Value *= value;

    public void Divide(float value) => Value /= value;

    // Each overload reads the operand first, then its own value. Without an operand nothing changes.
    public void Add(FloatVariable? variable)
    {
        if (variable is null)
        {
            return;
        }

        float operand = variable.Value;
        Value += operand;
    }

    public void Subtract(FloatVariable? variable)
    {
        if (variable is null)
        {
            return;
        }

        float operand = variable.Value;
        Value -= operand;
    }

    public void Multiply(FloatVariable? variable)
    {
        if (variable is null)
        {
            return;
        }

        float operand = variable.Value;
        Value *= operand;
    }

    public void Divide(FloatVariable? variable)
    {
        if (variable is null)
        {
            return;
        }

        float operand = variable.Value;
        Value /= operand;
    }
}
