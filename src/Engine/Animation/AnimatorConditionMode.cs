namespace Engine.Animation;

/// <summary>The test of a transition condition. If/IfNot suit bools and triggers; the comparisons floats and ints.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If = 0,

    /// <summary>The bool or trigger is not set.</summary>
    IfNot = 1,

    /// <summary>The float or int is above the threshold.</summary>
    Greater = 2,

    /// <summary>The float or int is below the threshold.</summary>
    Less = 3,

    /// <summary>The int equals the threshold.</summary>
    Equals = 4,

    /// <summary>The int differs from the threshold.</summary>
    NotEqual = 5,
}
