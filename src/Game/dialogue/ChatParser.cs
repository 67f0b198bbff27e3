using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Core.Events;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// Shows a dialogue as a phone chat. Scene data writes each line to <see cref="Text"/> and calls
/// <see cref="SendText"/>: a line containing "Player:" becomes a player bubble at once (the marker cut out); any
/// other line waits <c>_otherStartTypingDelay</c>, shows the other party typing for as long as the curve says for
/// its length, then reveals it, scrolling the list to the newest. "_image_Name_/image_" in a line shows the picture
/// resource Name in the bubble. The commands "win" and "lose" (<see cref="ParseCommand"/>) end the chat: 1.5 s,
/// <c>_onWin</c> or <c>_onLose</c>, the wait time, <c>_onComplete</c>.
/// </summary>
public class ChatParser : Component
{
    public const string PlayerMarker = "Player:";
    public const string ImageOpen = "_image_";
    public const string ImageClose = "_/image_";

    /// <summary>The fixed pause before the ending's first event.</summary>
    public const float EndingPause = 1.5f;

    /// <summary>How long a scroll to the newest message takes.</summary>
    public const float ScrollSeconds = 0.25f;

    [SerializeField] internal ChatMessageView? _playerChat;
    [SerializeField] internal ChatMessageView? _otherChat;
    [SerializeField] internal Transform? _chatParent;
    [SerializeField] internal BindableEvent _onChatInstantiated = new();
    [SerializeField] internal AnimationCurve? _typingDurationByTextLength;
    [SerializeField] internal float _otherStartTypingDelay = 0.3f;
    [SerializeField] internal ScrollRect? _scrollRect;
    [SerializeField] internal float _winWaitTime = 1.5f;
    [SerializeField] internal float _loseWaitTime = 1.5f;
    [SerializeField] internal BindableEvent _onWin = new();
    [SerializeField] internal BindableEvent _onLose = new();
    [SerializeField] internal BindableEvent _onComplete = new();

    private readonly List<Coroutine> _typing = new();

    /// <summary>The current line: the dialogue's line output writes it before <see cref="SendText"/>.</summary>
    public string? Text { internal get; set; }

    public void SendText()
    {
        string text = Text ?? string.Empty;
        if (!text.Contains(PlayerMarker, StringComparison.Ordinal))
        {
            _typing.RemoveAll(static c => c.IsDone);
            _typing.Add(StartCoroutine(OtherTyping(text)));
            return;
        }

        text = text.Replace(PlayerMarker + " ", string.Empty, StringComparison.Ordinal)
            .Replace(PlayerMarker, string.Empty, StringComparison.Ordinal);
        Text = text;
        if (CreateBubble(_playerChat, nameof(_playerChat)) is not { } bubble)
        {
            return;
        }

        ApplyText(bubble, text);
        bubble.IsTyping = false;
        _onChatInstantiated.Invoke();
    }

    /// <summary>"win" or "lose" start their ending; any other text (another case, a blank) does nothing.</summary>
    public void ParseCommand(string value)
    {
        switch (value)
        {
            case "win":
                StartCoroutine(Ending(_onWin, _winWaitTime));
                break;
            case "lose":
                StartCoroutine(Ending(_onLose, _loseWaitTime));
                break;
        }
    }

    /// <summary>Removes every bubble, and the lines still typing with them.</summary>
    public void ClearChat()
    {
        foreach (var c in _typing)
        {
            StopCoroutine(c);
        }

        _typing.Clear();
        if (_chatParent is null)
        {
            return;
        }

        for (int i = _chatParent.ChildCount - 1; i >= 0; i--)
        {
            Destroy(_chatParent.GetChild(i).GameObject);
        }
    }

    /// <summary>Fills a bubble: the picture of the first image markup (hidden without one), then the rest of the text.</summary>
    public void ApplyText(ChatMessageView chat, string text)
    {
        ArgumentNullException.ThrowIfNull(chat);
        text ??= string.Empty;
        Sprite? picture = null;
        int open = text.IndexOf(ImageOpen, StringComparison.Ordinal);
        int close = text.LastIndexOf(ImageClose, StringComparison.Ordinal);
        if (open >= 0 && close >= 0 && close >= open + ImageOpen.Length)
        {
            string name = text[(open + ImageOpen.Length)..close];
            text = text.Replace(ImageOpen + name + ImageClose, string.Empty, StringComparison.Ordinal);
            picture = LoadPicture(name);
        }

        chat.Image = picture;
        chat.Text = text;
    }

    protected override void Start()
    {
        _Project.SettingsCheck.Require(this, _playerChat, nameof(_playerChat), "the player's lines are not shown");
        _Project.SettingsCheck.Require(this, _otherChat, nameof(_otherChat), "the other party's lines are not shown");
        _Project.SettingsCheck.Require(this, _chatParent, nameof(_chatParent), "no line is shown");
        _Project.SettingsCheck.Require(this, _typingDurationByTextLength, nameof(_typingDurationByTextLength), "lines show without typing");
        _Project.SettingsCheck.Require(this, _scrollRect, nameof(_scrollRect), "the chat does not scroll");
    }

    private IEnumerator OtherTyping(string line)
    {
        yield return new WaitForSeconds(_otherStartTypingDelay);
        if (CreateBubble(_otherChat, nameof(_otherChat)) is not { } bubble)
        {
            yield break;
        }

        ApplyText(bubble, Text ?? string.Empty);
        bubble.IsTyping = true;
        ScrollToNewest();
        float typing = _typingDurationByTextLength?.Evaluate(line.Length) ?? 0f;
        yield return new WaitForSeconds(typing);
        if (bubble.IsAlive)
        {
            bubble.IsTyping = false;
        }

        ScrollToNewest();
        _onChatInstantiated.Invoke();
    }

    private IEnumerator Ending(BindableEvent first, float wait)
    {
        yield return new WaitForSeconds(EndingPause);
        first.Invoke();
        yield return new WaitForSeconds(wait);
        _onComplete.Invoke();
    }

    private ChatMessageView? CreateBubble(ChatMessageView? template, string field)
    {
        if (!_Project.SettingsCheck.Require(this, template, field, "the line is not shown") ||
            !_Project.SettingsCheck.Require(this, _chatParent, nameof(_chatParent), "the line is not shown"))
        {
            return null;
        }

        var copy = Instantiate(template.GameObject, _chatParent);
        copy.Transform.SetAsLastSibling();
        copy.SetActive(true);
        return copy.GetComponent<ChatMessageView>();
    }

    private void ScrollToNewest()
    {
        if (_scrollRect is not null && _scrollRect.IsAlive)
        {
            _scrollRect.TweenNormalizedPosition(Vector2.Zero, ScrollSeconds);
        }
    }

    // Pictures named in lines are resources (content/resources/<name>.asset.json); a name with none shows nothing.
    private Sprite? LoadPicture(string name) =>
        name.Length == 0 ? null : World.Assets.LoadResource<Sprite>(name);
}
