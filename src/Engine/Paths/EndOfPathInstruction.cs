namespace Engine.Paths;

/// <summary>What a distance beyond either end of a path means.</summary>
public enum EndOfPathInstruction
{
    /// <summary>Wrap around: the distance is taken modulo the length (negative distances too).</summary>
    Loop = 0,

    /// <summary>Ping-pong: run back from the end to the start, then forward again.</summary>
    Reverse = 1,

    /// <summary>Stay at the nearer end.</summary>
    Stop = 2,
}
