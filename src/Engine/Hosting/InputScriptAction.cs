namespace Engine.Hosting;

/// <summary>What one step of an input script holds.</summary>
public enum InputScriptAction
{
    /// <summary>The pointer, on the left or right half of the screen.</summary>
    HoldSide,

    /// <summary>The pointer, at a pixel position (origin bottom-left, y up).</summary>
    HoldPosition,

    /// <summary>A key.</summary>
    HoldKey,

    /// <summary>A gamepad button.</summary>
    HoldButton,

    /// <summary>The gamepad's left stick, leaning to a position.</summary>
    HoldStick,

    /// <summary>The window without the keyboard focus (the player switched to another window).</summary>
    Unfocus,
}
