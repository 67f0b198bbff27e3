/// <summary>Raises its bindable event with a float variable's value on every change (see <see cref="VariableChangeEvent{T}"/>).</summary>
public class FloatVariableChangeEvent : VariableChangeEvent<float>
{
}
