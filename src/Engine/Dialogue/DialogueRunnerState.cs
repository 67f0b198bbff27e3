namespace Engine.Dialogue;

/// <summary>What a <see cref="DialogueRunner"/> is doing.</summary>
public enum DialogueRunnerState
{
    /// <summary>No dialogue is running.</summary>
    Idle,

    /// <summary>Working through statements (only seen from inside a handler).</summary>
    Running,

    /// <summary>A line was sent; <see cref="DialogueRunner.Continue"/> goes on.</summary>
    WaitingForContinue,

    /// <summary>Options were offered; <see cref="DialogueRunner.SelectOption"/> goes on.</summary>
    WaitingForOption,

    /// <summary>A blocking command runs; its completion goes on.</summary>
    WaitingForCommand,
}
