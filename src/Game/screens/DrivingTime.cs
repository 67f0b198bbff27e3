using Engine.Core;
using Ferrowin.VariableObjects;

namespace _Project;

/// <summary>
/// Counts the time the car is driven in a level (from the countdown's end to the level's end, pauses excluded) and
/// adds it, rounded to whole seconds, to a persisted counter when the level ends or is left.
/// </summary>
public sealed class DrivingTime : Component
{
    /// <summary>The persisted total of seconds driven.</summary>
    public IntVariable? secondsDriven;

    internal UIManager? hud;

    internal float driven;

    protected override void Start()
    {
        hud = GetComponent<UIManager>() ?? FindObjectOfType<UIManager>();
        SettingsCheck.Require(this, secondsDriven, nameof(secondsDriven), "the time driven is not counted");
        SettingsCheck.Require(this, hud, "hud (a UIManager on this object or in the loaded scenes)", "the time driven is not counted");
    }

    protected override void Update()
    {
        if (hud is null)
        {
            return;
        }

        if (hud.gameOverShown)
        {
            store();
            return;
        }

        if (hud.car is { active: true })
        {
            driven += Time.DeltaTime;
        }
    }

    protected override void OnDisable() => store();

    private void store()
    {
        if (secondsDriven is null || driven <= 0f)
        {
            return;
        }

        int whole = (int)MathF.Round(driven, MidpointRounding.ToEven);
        driven = 0f;
        if (whole > 0)
        {
            secondsDriven.Add(whole);
        }
    }
}
