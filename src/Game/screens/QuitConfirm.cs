using Engine.Core;
using Engine.UI;

namespace _Project;

/// <summary>
/// The menu's "Quit DriftPaint?" question. <see cref="ask"/> shows the panel over the page, which stops taking input
/// meanwhile, and selects the safe answer; <see cref="stay"/> closes it and gives the focus back to where it was;
/// <see cref="quit"/> asks the host to end the game. The buttons and the screens' back buttons call these.
/// </summary>
public sealed class QuitConfirm : Component
{
    public GameObject? panel;

    /// <summary>The page under the panel: it takes no input while the question is open.</summary>
    public CanvasGroup? page;

    /// <summary>Selected when the question opens, so a stray Enter keeps the game running.</summary>
    public Button? stayButton;

    private GameObject? returnFocusTo;

    public bool isOpen => panel is not null && panel.ActiveSelf;

    public void ask()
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

        if (stayButton is not null)
        {
            World.Ui.SetSelected(stayButton.GameObject);
        }
    }

    public void stay()
    {
        if (panel is null || !isOpen)
        {
            return;
        }

        panel.SetActive(false);
        if (page is not null)
        {
            page.Interactable = true;
        }

        var back = returnFocusTo;
        returnFocusTo = null;
        World.Ui.SetSelected(back is not null && back.IsAlive ? back : null, scrollIntoView: true);
    }

    public void quit() => World.RequestQuit();

    protected override void Start()
    {
        SettingsCheck.Require(this, panel, nameof(panel));
        SettingsCheck.Require(this, page, nameof(page));
        SettingsCheck.Require(this, stayButton, nameof(stayButton));
    }
}
