using Engine.Core;
using Engine.UI;

namespace _Project;

/// <summary>
/// The settings overlay, over the menu or over a paused level. <see cref="open"/> shows the panel, takes input from
/// the page under it and selects the first setting, so keys and the pad work at once; <see cref="close"/> (its Back
/// button, which Escape and B press) hides it and gives the focus back to the button that opened it.
/// </summary>
[RunWhilePaused]
public sealed class SettingsScreen : Component
{
    public GameObject? panel;

    /// <summary>The page under the overlay (the menu, the pause view): it takes no input while the overlay is open.</summary>
    public CanvasGroup? page;

    /// <summary>Selected when the overlay opens.</summary>
    public GameObject? firstSelected;

    private GameObject? returnFocusTo;

    public bool isOpen => panel is not null && panel.IsAlive && panel.ActiveSelf;

    public void open()
    {
        if (panel is null || isOpen)
        {
            return;
        }

        returnFocusTo = World.Ui.SelectedObject;
        panel.SetActive(true);
        if (page is not null)
        {
            page.Interactable = false;
        }

        World.Ui.SetSelected(firstSelected);
    }

    public void close()
    {
        if (!isOpen)
        {
            return;
        }

        panel!.SetActive(false);
        if (page is not null)
        {
            page.Interactable = true;
        }

        var back = returnFocusTo;
        returnFocusTo = null;
        World.Ui.SetSelected(back is not null && back.IsAlive ? back : null, scrollIntoView: true);
    }

    // The pause view resumed under the overlay (P, Start): the overlay goes with the page it was opened over.
    protected override void Update()
    {
        if (isOpen && page is not null && page.IsAlive && !page.GameObject.ActiveInHierarchy)
        {
            close();
        }
    }

    protected override void Start()
    {
        SettingsCheck.Require(this, panel, nameof(panel), "the settings cannot be opened");
        SettingsCheck.Require(this, firstSelected, nameof(firstSelected), "keys and the pad start with no setting selected");
    }

    // A page left with the overlay open (a level restarted from the pause) must not stay without input.
    protected override void OnDisable()
    {
        if (isOpen)
        {
            close();
        }
    }
}
