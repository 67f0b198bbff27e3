/// <summary>Raises its bindable event with a bool variable's value on every change (see <see cref="VariableChangeEvent{T}"/>).</summary>
public class BoolVariableChangeEvent : VariableChangeEvent<bool>
{
}
