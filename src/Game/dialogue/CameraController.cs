using System.Collections;
using System.Globalization;
using Engine.CameraRig;
using Engine.Core;
using Engine.Dialogue;

/// <summary>
/// The blocking "camera_state" command: <c>&lt;&lt;camera_state Wide EaseInOut 0.5&gt;&gt;</c> sets the rig's default
/// blend (style, seconds), plays the state (in lower case) on the state machine the rig follows, and lets the
/// dialogue go on once the blend has had its time; a cut, or no time, goes on at once. A command with bad words
/// reports them and goes on at once, with the camera as it was: the dialogue never waits for a blend that
/// does not come.
/// </summary>
public class CameraController : RunnerCommandBehaviour
{
    public const string CommandHandlerName = "camera_state";

    [SerializeField] internal StateDrivenCamera? _stateDrivenCamera;

    protected override string CommandName => CommandHandlerName;

    public void CameraTransitionTo(string[] parameters, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (!TryRead(parameters, out string state, out var style, out float time, out string problem))
        {
            Fail(problem, onComplete);
            return;
        }

        var rig = _stateDrivenCamera;
        if (rig is null || !rig.IsAlive || rig.AnimatedTarget is not { IsAlive: true } machine)
        {
            Fail("_stateDrivenCamera (or the state machine it follows) is not set; the camera stays", onComplete);
            return;
        }

        if (!machine.HasState(state))
        {
            Fail($"the camera's state machine has no state '{state}'; the camera stays", onComplete);
            return;
        }

        rig.DefaultBlend = new CameraBlendDefinition(style, time);
        machine.Play(state);
        if (style != CameraBlendStyle.Cut && time > 0f && IsActiveAndEnabled)
        {
            StartCoroutine(CompleteAfter(time, onComplete));
        }
        else
        {
            onComplete();
        }
    }

    private protected override void Register(DialogueRunner runner) => runner.AddCommandHandler(CommandName, CameraTransitionTo);

    private static bool TryRead(string[] parameters, out string state, out CameraBlendStyle style, out float time, out string problem)
    {
        state = string.Empty;
        style = CameraBlendStyle.Cut;
        time = 0f;
        problem = string.Empty;
        if (parameters is not { Length: > 0 })
        {
            problem = "expected a state name (then an optional blend style and time)";
            return false;
        }

        state = parameters[0].ToLowerInvariant();
        if (parameters.Length > 1 && !TryStyle(parameters[1], out style))
        {
            problem = $"expected a blend style ({string.Join(", ", Enum.GetNames<CameraBlendStyle>())}), found '{parameters[1]}'";
            return false;
        }

        if (parameters.Length > 2 &&
            (!float.TryParse(parameters[2], NumberStyles.Float, CultureInfo.InvariantCulture, out time) || !float.IsFinite(time) || time < 0f))
        {
            problem = $"expected a blend time in seconds (such as 0.5), found '{parameters[2]}'";
            return false;
        }

        return true;
    }

    // The names exactly as the table writes them: no numbers, no other casing.
    private static bool TryStyle(string name, out CameraBlendStyle style)
    {
        foreach (var value in Enum.GetValues<CameraBlendStyle>())
        {
            if (string.Equals(value.ToString(), name, StringComparison.Ordinal))
            {
                style = value;
                return true;
            }
        }

        style = CameraBlendStyle.Cut;
        return false;
    }

    private static IEnumerator CompleteAfter(float seconds, Action onComplete)
    {
        yield return new WaitForSeconds(seconds);
        onComplete();
    }

    private void Fail(string problem, Action onComplete)
    {
        ReportCommandProblem(problem);
        onComplete();
    }
}
