/*
 * Plays chat lines and commands through a ChatParser in a small world and checks which bubbles
 * appear, what they hold and on which frame each event fires. Chat builds the canvas, templates
 * and parser, and its listeners write each event down with the frame number. A test sends a line
 * or command, steps the world at a fixed 60 frames a second and compares those numbers with
 * Chat.Start. The bubble switcher's test needs none of this and makes a world of its own.
 */
using _Project;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Dialogue;

public sealed class ChatParserTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A chat on a canvas: two bubble templates, a list in a scroll view, a typing curve of 1 s + 0.1 s per character.</summary>
    private sealed class Chat
    {
        /// <summary>
        /// The parser's object stays inactive until its fields are set, so nothing that runs on
        /// activation finds them empty. The one step after that is setup, which is why Start is
        /// read last.
        /// </summary>
        public Chat()
        {
            World = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });
            World.Log.Capture = true;
            World.Input.SetScreenSize(1080, 1920);
            var canvas = World.CreateObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var scrollObject = World.CreateObject("Scroll", canvas.Transform);
            scrollObject.AddComponent<RectTransform>();
            var scroll = scrollObject.AddComponent<ScrollRect>();
            var list = World.CreateObject("List", scrollObject.Transform);
            scroll.Content = list.AddComponent<RectTransform>();
            var go = World.CreateObject("Chat", canvas.Transform);
            go.SetActive(false);
            Parser = go.AddComponent<ChatParser>();
            Parser._playerChat = Template("Player", canvas.Transform);
            Parser._otherChat = Template("Other", canvas.Transform);
            Parser._chatParent = list.Transform;
            Parser._scrollRect = scroll;
            // The curve ends at ten characters: five give 1.5 s, ten or more give 2 s.
            Parser._typingDurationByTextLength = AnimationCurve.Linear(0f, 1f, 10f, 2f);
            Parser._winWaitTime = 2f;
            Parser._loseWaitTime = 0.5f;
            Parser._onChatInstantiated.AddListener(() => Events.Add($"message at {Frame}"));
            Parser._onWin.AddListener(() => Events.Add($"win at {Frame}"));
            Parser._onLose.AddListener(() => Events.Add($"lose at {Frame}"));
            Parser._onComplete.AddListener(() => Events.Add($"complete at {Frame}"));
            go.SetActive(true);
            World.Step(Dt);
            Start = Frame;
        }

        public World World { get; }

        public ChatParser Parser { get; }

        public List<string> Events { get; } = new();

        /// <summary>
        /// The frame count once setup is done; expected times are counted from here, not from zero.
        /// </summary>
        public int Start { get; }

        public int Frame => World.Time.FrameCount;

        /// <summary>
        /// Counts the list's children. The templates hang from the canvas instead, so they are not
        /// counted.
        /// </summary>
        public int Bubbles => Parser._chatParent!.ChildCount;

        public ChatMessageView Bubble(int i) => Parser._chatParent!.GetChild(i).GetComponent<ChatMessageView>()!;

        public void Send(string line)
        {
            Parser.Text = line;
            Parser.SendText();
        }

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                World.Step(Dt);
            }
        }

        /// <summary>
        /// Builds an inactive template in which the typing sign and the speech bubble are siblings,
        /// with the label and picture inside the bubble. Hiding the bubble therefore hides both
        /// without changing their own active flags.
        /// </summary>
        private ChatMessageView Template(string name, Transform parent)
        {
            var root = World.CreateObject(name, parent);
            root.AddComponent<RectTransform>();
            var view = root.AddComponent<ChatMessageView>();
            var typing = World.CreateObject("Typing", root.Transform);
            var bubble = World.CreateObject("Bubble", root.Transform);
            var text = World.CreateObject("Text", bubble.Transform);
            text.AddComponent<RectTransform>();
            var image = World.CreateObject("Picture", bubble.Transform);
            image.AddComponent<RectTransform>();
            view._isTyping = typing;
            view._speechBubble = bubble;
            view._text = text.AddComponent<TextLabel>();
            view._image = image.AddComponent<Image>();
            root.SetActive(false);
            return view;
        }
    }

    /// <summary>
    /// Reads each object's own flag, not whether it can be seen: a label inside a hidden bubble
    /// still counts as shown here.
    /// </summary>
    private static (bool TextShown, string Text, bool PictureShown, string? Picture) Shown(ChatMessageView v) =>
        (v._text!.GameObject.ActiveSelf, v._text.Text, v._image!.GameObject.ActiveSelf, v._image.Sprite?.Name);

    // The player's lines: shown at once, the marker (and the blank after it) cut out where it stands.
    [Theory]
    [InlineData("Player: Hello", "Hello", null)]
    [InlineData("Player:Hello", "Hello", null)]
    [InlineData("Well Player: ok", "Well ok", null)]
    [InlineData("Player: Look _image_Level5Final_/image_", "Look ", "Level5Final")]
    [InlineData("Player: _image_Level5Final_/image_", "", "Level5Final")]
    [InlineData("Player: _image_NoSuchPicture_/image_!", "!", null)]
    [InlineData("Player: _image_Level5Final and more", "_image_Level5Final and more", null)]
    public void A_player_line_becomes_a_player_bubble_at_once_with_markers_and_markup_handled(string line, string text, string? picture)
    {
        // In the cases above, closed picture markup is cut from the text even when no such picture
        // exists, while markup that is never closed stays as plain text. A line that is only a
        // picture leaves the label switched off.
        var chat = new Chat();
        chat.Send(line);

        Assert.Equal(1, chat.Bubbles);
        var bubble = chat.Bubble(0);
        Assert.Equal(text.Length > 0, bubble._text!.GameObject.ActiveSelf);
        Assert.Equal((text.Length > 0, text, picture is not null, picture), Shown(bubble));
        Assert.True(bubble._speechBubble!.ActiveSelf);
        Assert.False(bubble._isTyping!.ActiveSelf);
        // No frame was stepped since Send, so the event must carry the starting frame itself.
        Assert.Equal([$"message at {chat.Start}"], chat.Events);
        // The parser's own Text loses the marker but keeps the picture markup. The form with the
        // blank is replaced first; the other way round, "Player: Hello" would keep a leading
        // blank.
        Assert.Equal(line.Replace("Player: ", "", StringComparison.Ordinal).Replace("Player:", "", StringComparison.Ordinal), chat.Parser.Text);
    }

    [Fact]
    public void Another_partys_line_types_for_the_delay_plus_the_curve_at_its_length_before_it_shows()
    {
        var chat = new Chat();
        chat.Send("Hi _image_Level5Final_/image_"); // 30 characters: 0.3 s delay, then 1 + 0.1 * 30 = 4 s typing, clamped to the curve's end: 2 s

        // The 0.3 s delay is 18 frames: after 17 there is no bubble yet, and after 19 there is
        // one, still typing.
        chat.Step(17);
        Assert.Equal(0, chat.Bubbles);
        chat.Step(2);
        Assert.Equal(1, chat.Bubbles);
        var bubble = chat.Bubble(0);
        Assert.True(bubble._isTyping!.ActiveSelf);
        Assert.False(bubble._speechBubble!.ActiveSelf);
        // Text and picture are filled in while the typing sign is up; only the inactive bubble
        // round them keeps them from view.
        Assert.Equal((true, "Hi ", true, "Level5Final"), Shown(bubble));
        Assert.Empty(chat.Events);

        chat.Step(150);
        Assert.False(bubble._isTyping.ActiveSelf);
        Assert.True(bubble._speechBubble.ActiveSelf);
        var message = Assert.Single(chat.Events);
        int frames = int.Parse(message["message at ".Length..], System.Globalization.CultureInfo.InvariantCulture) - chat.Start;
        // 2.3 s is 138 frames, with one more allowed for rounding in the summed steps. The markup
        // counts towards the length: "Hi " alone would type for 1.3 s and show near frame 96.
        Assert.InRange(frames, 138, 139); // 0.3 s + 2 s at 60 fps
    }

    /// <summary>
    /// The pause before either event is 1.5 s, 90 frames. Completion then waits the time set in
    /// Chat: 2 s after a win, 90 + 120 = 210, and 0.5 s after a loss, 90 + 30 = 120.
    /// </summary>
    [Theory]
    [InlineData("win", "win", 90, 210)]
    [InlineData("lose", "lose", 90, 120)]
    public void Win_and_lose_raise_their_event_after_the_fixed_pause_and_complete_after_their_wait(string command, string first, int firstFrame, int completeFrame)
    {
        var chat = new Chat();
        chat.Parser.ParseCommand(command);
        chat.Step(220);

        Assert.Equal(2, chat.Events.Count);
        Assert.StartsWith(first + " at ", chat.Events[0], StringComparison.Ordinal);
        Assert.InRange(FrameOf(chat.Events[0]) - chat.Start, firstFrame, firstFrame + 1);
        Assert.InRange(FrameOf(chat.Events[1]) - chat.Start, completeFrame, completeFrame + 1);
    }

    /// <summary>
    /// Commands match exactly: a capital letter or a trailing blank is enough to make "win"
    /// unknown.
    /// </summary>
    [Theory]
    [InlineData("Win")]
    [InlineData("win ")]
    [InlineData("")]
    [InlineData("camera_state wide")]
    public void Other_commands_start_nothing(string command)
    {
        var chat = new Chat();
        chat.Parser.ParseCommand(command);
        // Well past frame 210, when a win would have completed, so a late event would be caught.
        chat.Step(400);
        Assert.Empty(chat.Events);
    }

    [Fact]
    public void Clear_chat_removes_every_bubble_and_the_lines_still_typing()
    {
        var chat = new Chat();
        chat.Send("Player: one");
        chat.Send("two");
        // By frame 30 the second line's delay is over and its bubble is typing; it would show near
        // frame 96, 0.3 s + 1.3 s for three characters.
        chat.Step(30);
        chat.Parser.ClearChat();
        chat.Step(300);
        Assert.Equal(0, chat.Bubbles);
        // The one event is the player's line, shown before the clearing. A second would mean the
        // typing line had outlived its bubble.
        Assert.Single(chat.Events);
    }

    /// <summary>
    /// The speaker decides, not a mention: "Player" in Mia's words does not make the line the
    /// player's. With an empty player name, Mia's line goes to the player's bubble.
    /// </summary>
    [Theory]
    [InlineData("Player", "Player: hi", true)]
    [InlineData("Player", "Mia: Player", false)]
    [InlineData("", "Mia: hi", true)]
    public void The_bubble_switcher_shows_exactly_one_bubble(string playerName, string line, bool player)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });
        var switcher = world.CreateObject("s").AddComponent<BubbleSwitcher>();
        switcher._playerName = world.CreateAsset<Ferrowin.VariableObjects.StringVariable>("Name");
        switcher._playerName.Value = playerName;
        switcher._playerBubble = world.CreateObject("p");
        switcher._otherBubble = world.CreateObject("o");

        switcher.OnLineUpdated(line);

        Assert.Equal((player, !player), (switcher._playerBubble.ActiveSelf, switcher._otherBubble.ActiveSelf));
    }

    /// <summary>
    /// Takes the digits after the last blank, so "win at 95" gives 95; an event text must end with
    /// its frame number.
    /// </summary>
    private static int FrameOf(string e) => int.Parse(e[(e.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
}
