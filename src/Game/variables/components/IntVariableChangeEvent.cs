/// <summary>Raises its bindable event with an int variable's value on every change (see <see cref="VariableChangeEvent{T}"/>).</summary>
public class IntVariableChangeEvent : VariableChangeEvent<int>
{
}
