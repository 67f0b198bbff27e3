using Engine.Core;

namespace _Project;

/// <summary>
/// Chooses the trail colour scheme from the settings: stores it under the same "trailCol" key as the HUD's colour
/// button, marks the chosen swatch, and in a paused level recolours the trail and the track at once.
/// </summary>
[RunWhilePaused]
public sealed class TrailColourSetting : Component
{
    /// <summary>One mark per scheme, in the HUD's order; only the chosen one is shown.</summary>
    public GameObject?[] marks = Array.Empty<GameObject?>();

    public void choose(int ind)
    {
        if ((uint)ind >= (uint)marks.Length)
        {
            SettingsCheck.Report(this, $"scheme {ind} was chosen but marks has {marks.Length} entries", "the choice is ignored");
            return;
        }

        World.PlayerPrefs.SetInt(UIManager.TrailColorKey, ind);
        showChosen(ind);
        if (FindObjectOfType<UIManager>() is { } hud)
        {
            hud.setColor(ind);
        }
    }

    protected override void OnEnable()
    {
        int ind = World.PlayerPrefs.GetInt(UIManager.TrailColorKey, 0);
        showChosen((uint)ind < (uint)marks.Length ? ind : 0);
    }

    protected override void Start() =>
        SettingsCheck.RequireEntries(this, marks, nameof(marks), "the chosen scheme is not shown", "that scheme's choice is not shown");

    private void showChosen(int ind)
    {
        for (int i = 0; i < marks.Length; i++)
        {
            if (marks[i] is { IsAlive: true } mark)
            {
                mark.SetActive(i == ind);
            }
        }
    }
}
