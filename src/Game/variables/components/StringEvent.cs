using Engine.Core.Events;

namespace Ferrowin.VariableObjects;

/// <summary>A bindable event raised with one text.</summary>
public class StringEvent : BindableEvent<string>
{
}
