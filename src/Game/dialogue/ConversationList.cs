using Engine.Core;
using Engine.Dialogue;
using Engine.UI;

namespace _Project.Dialogue;

/// <summary>
/// The messages screen: a list of conversations, each opening once its level is passed, and the chat panel one
/// opens in. Opening clears the chat and sets the program variable, which starts the conversation; back (the
/// header button, Escape, pad B) stops it and shows the list again. A finished conversation is marked WON, LOST
/// or DONE in the list from the dialogue variables its script set, so it stays finished after a restart; one
/// opened and left before its end says STARTED instead of NEW, and starts from its first line when opened again.
/// </summary>
public sealed class ConversationList : Component
{
    public Conversation[] conversations = [];

    public Transform? listParent;

    /// <summary>
    /// An entry: a button with the children "Title", "Preview" and "Status" (labels) and "Avatar" (an image).
    /// </summary>
    public Button? entryTemplate;

    public YarnProgramVariable? programVariable;

    public VariableStorage? storage;

    public GameObject? listPanel;

    public GameObject? chatPanel;

    public TextLabel? chatTitle;

    public Image? chatAvatar;

    public ChatParser? chat;

    public GameObject? winBanner;

    public GameObject? loseBanner;

    /// <summary>The chat's back button: selected when a chat opens and when it ends.</summary>
    public Button? backButton;

    private int openIndex = -1;

    /// <summary>The conversation in the chat panel, or -1 on the list.</summary>
    public int openConversation => openIndex;

    public int maxLevel => World.PlayerPrefs.GetInt(ProgressKeys.MaxLevel, 0);

    public bool isUnlocked(int index) =>
        (uint)index < (uint)conversations.Length && conversations[index] is { } c && maxLevel >= c.unlockAfterLevel;

    /// <summary>True once the conversation's script marked it finished.</summary>
    public bool isFinished(int index) => flag(index, c => c.finishedVariable);

    public bool isWon(int index) => flag(index, c => c.wonVariable);

    /// <summary>True once the conversation was opened, even if it was left before its end.</summary>
    public bool isStarted(int index) => flag(index, c => c.startedVariable);

    /// <summary>The list entry of a conversation (built each time the list shows).</summary>
    public GameObject entryFor(int index) =>
        listParent!.Find("Conversation" + index.ToString(System.Globalization.CultureInfo.InvariantCulture))!.GameObject;

    public void open(int index)
    {
        if (!isUnlocked(index) || conversations[index].program is not { } program)
        {
            return;
        }

        var c = conversations[index];
        openIndex = index;
        if (storage is not null && !string.IsNullOrEmpty(c.startedVariable))
        {
            storage.SetValue(c.startedVariable, DialogueValue.FromBool(true));
        }

        chat?.ClearChat();
        winBanner?.SetActive(false);
        loseBanner?.SetActive(false);
        listPanel?.SetActive(false);
        chatPanel?.SetActive(true);
        if (chatTitle is not null)
        {
            chatTitle.Text = c.title;
        }

        if (chatAvatar is not null)
        {
            chatAvatar.Sprite = c.avatar;
        }

        if (backButton is not null)
        {
            World.Ui.SetSelected(backButton.GameObject);
        }

        if (programVariable is not null)
        {
            // Through none, so opening the same conversation again starts it again.
            programVariable.Value = null;
            programVariable.Value = program;
        }
    }

    public void showList()
    {
        if (programVariable is not null)
        {
            programVariable.Value = null;
        }

        chat?.ClearChat();
        chatPanel?.SetActive(false);
        listPanel?.SetActive(true);
        int back = openIndex;
        openIndex = -1;
        rebuild(back);
    }

    public void won() => winBanner?.SetActive(true);

    public void lost() => loseBanner?.SetActive(true);

    /// <summary>The conversation's ending is over: the back button takes the focus.</summary>
    public void ended()
    {
        if (backButton is not null)
        {
            World.Ui.SetSelected(backButton.GameObject);
        }
    }

    protected override void Start()
    {
        SettingsCheck.Require(this, listParent, nameof(listParent), "no conversations are listed");
        SettingsCheck.Require(this, entryTemplate, nameof(entryTemplate), "no conversations are listed");
        SettingsCheck.Require(this, programVariable, nameof(programVariable), "no conversation starts");
        SettingsCheck.Require(this, storage, nameof(storage), "finished conversations are not marked");
        for (int i = 0; i < conversations.Length; i++)
        {
            if (conversations[i]?.program is null)
            {
                SettingsCheck.Report(this, $"conversations[{i}].program is not set", "that conversation does not open");
            }
        }

        chatPanel?.SetActive(false);
        listPanel?.SetActive(true);
        rebuild(-1);
    }

    private bool flag(int index, Func<Conversation, string> name)
    {
        if ((uint)index >= (uint)conversations.Length || conversations[index] is not { } c || storage is null)
        {
            return false;
        }

        string variable = name(c);
        return !string.IsNullOrEmpty(variable) && storage.GetValue(variable).AsBool;
    }

    private void rebuild(int focus)
    {
        if (listParent is null || entryTemplate is null)
        {
            return;
        }

        for (int i = listParent.ChildCount - 1; i >= 0; i--)
        {
            var child = listParent.GetChild(i).GameObject;
            child.SetActive(false);
            Destroy(child);
        }

        // The focus: the conversation just closed, else the first one still to play, else the first open one.
        GameObject? closed = null, fresh = null, any = null;
        for (int i = 0; i < conversations.Length; i++)
        {
            var c = conversations[i];
            if (c is null)
            {
                continue;
            }

            var entry = Instantiate(entryTemplate.GameObject, listParent);
            entry.SetActive(true);
            entry.Name = "Conversation" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            bool unlocked = isUnlocked(i) && c.program is not null;
            bool finished = isFinished(i);
            setLabel(entry, "Title", unlocked ? c.title : "???");
            setLabel(entry, "Preview", unlocked ? c.preview : $"Pass level {c.unlockAfterLevel} to unlock");
            setLabel(entry, "Status", status(i, unlocked, finished));
            if (entry.Transform.Find("Avatar")?.GetComponent<Image>() is { } avatar)
            {
                avatar.Sprite = c.avatar;
                avatar.Color = unlocked ? Color.White : new Color(0.3f, 0.3f, 0.35f, 1f);
            }

            var button = entry.GetComponent<Button>()!;
            button.Interactable = unlocked;
            int index = i;
            button.OnClick.AddListener(() => open(index));
            if (unlocked)
            {
                closed = i == focus ? entry : closed;
                fresh ??= finished ? null : entry;
                any ??= entry;
            }
        }

        if ((closed ?? fresh ?? any) is { } select)
        {
            World.Ui.SetSelected(select, scrollIntoView: true);
        }
    }

    private string status(int index, bool unlocked, bool finished)
    {
        if (!unlocked)
        {
            return "LOCKED";
        }

        if (!finished)
        {
            return isStarted(index) ? "STARTED" : "NEW";
        }

        return isWon(index) ? "WON" : string.IsNullOrEmpty(conversations[index].wonVariable) ? "DONE" : "LOST";
    }

    private static void setLabel(GameObject entry, string child, string text)
    {
        if (entry.Transform.Find(child)?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }
}
