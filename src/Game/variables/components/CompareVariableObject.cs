using Engine.Core;
using Engine.Core.Events;
using Ferrowin.VariableObjects;

/// <summary>
/// Tells, on every change of an identity-token setting, whether it now holds one given token: <c>_onEquals</c> with
/// "is the same" and <c>_onNotEquals</c> with "is not the same" are both raised each time. Two absent tokens count as
/// the same.
/// </summary>
public class CompareVariableObject
    : ReferenceBehaviour<EmptyScriptableObject?, EmptyScriptableObjectVariable, Reference<EmptyScriptableObject?, EmptyScriptableObjectVariable>>
{
    [SerializeField] internal EmptyScriptableObject? _compareTo;

    [SerializeField] internal BindableEvent<bool>? _onEquals;

    [SerializeField] internal BindableEvent<bool>? _onNotEquals;

    protected override void OnValueChanged(EmptyScriptableObject? oldValue, EmptyScriptableObject? newValue)
    {
        bool same = ReferenceEquals(newValue, _compareTo);
        _onEquals?.Invoke(same);
        _onNotEquals?.Invoke(!same);
    }
}
