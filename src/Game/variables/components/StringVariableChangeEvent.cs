/// <summary>Raises its bindable event with a string variable's value on every change (see <see cref="VariableChangeEvent{T}"/>).</summary>
public class StringVariableChangeEvent : VariableChangeEvent<string?>
{
}
