using Engine.Core;
using Engine.Core.Events;
using Engine.Dialogue;
using Engine.UI;

namespace _Project.Dialogue;

/// <summary>
/// The reply buttons under the chat: one copy of <see cref="buttonTemplate"/> per option the runner offers, the
/// first selected so keys and the pad can answer at once. A press clears them, sends the reply to
/// <see cref="onReplyChosen"/> as a player line ("Player: " + the text, unless the option already says
/// "Player:") and lets the runner go on with that option.
/// </summary>
public sealed class ChatReplies : Component
{
    public DialogueRunner? dialogueRunner;

    /// <summary>The row or column the buttons go in.</summary>
    public Transform? buttonParent;

    /// <summary>A button with a label below it (its first <see cref="TextLabel"/>).</summary>
    public Button? buttonTemplate;

    public string replyPrefix = "Player: ";

    public BindableEvent<string> onReplyChosen = new();

    /// <summary>Raised once the buttons of a set are up: the player's turn (a header can show it).</summary>
    public BindableEvent onRepliesShown = new();

    private DialogueRunner? subscribed;

    /// <summary>The buttons that are up (for tests and the focus).</summary>
    public int buttonCount => buttonParent is null ? 0 : buttonParent.ChildCount;

    public void clear()
    {
        if (buttonParent is null)
        {
            return;
        }

        for (int i = buttonParent.ChildCount - 1; i >= 0; i--)
        {
            var child = buttonParent.GetChild(i).GameObject;
            child.SetActive(false); // gone for the layout and the focus at once
            Destroy(child);
        }
    }

    protected override void OnEnable()
    {
        if (dialogueRunner is not null && dialogueRunner.IsAlive)
        {
            subscribed = dialogueRunner;
            subscribed.OptionsOffered += show;
            subscribed.OnDialogueComplete.AddListener(clear);
        }
    }

    protected override void OnDisable()
    {
        if (subscribed is not null)
        {
            subscribed.OptionsOffered -= show;
            subscribed.OnDialogueComplete.RemoveListener(clear);
            subscribed = null;
        }
    }

    protected override void Start()
    {
        SettingsCheck.Require(this, dialogueRunner, nameof(dialogueRunner), "no replies are shown");
        SettingsCheck.Require(this, buttonParent, nameof(buttonParent), "no replies are shown");
        SettingsCheck.Require(this, buttonTemplate, nameof(buttonTemplate), "no replies are shown");
    }

    private void show(IReadOnlyList<DialogueOption> options)
    {
        clear();
        if (buttonParent is null || buttonTemplate is null)
        {
            return;
        }

        GameObject? first = null;
        for (int i = 0; i < options.Count; i++)
        {
            var option = options[i];
            var copy = Instantiate(buttonTemplate.GameObject, buttonParent);
            copy.SetActive(true);
            copy.Name = "Reply" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (copy.GetComponentInChildren<TextLabel>() is { } label)
            {
                label.Text = shownText(option.Text);
            }

            int index = i;
            string text = option.Text;
            copy.GetComponent<Button>()!.OnClick.AddListener(() => choose(index, text));
            first ??= copy;
        }

        if (first is not null)
        {
            World.Ui.SetSelected(first);
            onRepliesShown.Invoke();
        }
    }

    private void choose(int index, string text)
    {
        var runner = dialogueRunner;
        if (runner is null || runner.State != DialogueRunnerState.WaitingForOption)
        {
            return;
        }

        clear();
        onReplyChosen.Invoke(text.Contains(ChatParser.PlayerMarker, StringComparison.Ordinal) ? text : replyPrefix + text);
        runner.SelectOption(index);
    }

    private static string shownText(string text)
    {
        string t = text.Replace(ChatParser.PlayerMarker + " ", string.Empty, StringComparison.Ordinal)
            .Replace(ChatParser.PlayerMarker, string.Empty, StringComparison.Ordinal);
        return t.Trim();
    }
}
