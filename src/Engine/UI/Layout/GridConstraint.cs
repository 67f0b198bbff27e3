namespace Engine.UI;

/// <summary>What fixes a grid's number of columns or rows.</summary>
public enum GridConstraint
{
    /// <summary>As many cells per row as fit the group's width (per column as fit its height).</summary>
    Flexible,

    FixedColumnCount,

    FixedRowCount,
}
