namespace Engine.Core.Events;

/// <summary>What a data-bound handler passes to its method when the event is raised.</summary>
public enum BindingArgumentKind
{
    /// <summary>The method takes no parameter.</summary>
    None,

    /// <summary>The method takes the value the event is raised with (one-argument events only).</summary>
    Dynamic,

    Bool,
    Int,
    Float,
    String,

    /// <summary>A fixed reference to a scene object, component or asset (or null).</summary>
    Object,
}
