/*
 * Plays the messages screen in whole game sessions, from the menu to the chat and back, and checks
 * what the player sees and what is saved. Tests set progress and coins in the prefs first, then
 * call OpenMessages, which starts the menu scene and taps its way to the list. Chats run on game
 * time, so tests step frames until replies, a banner or a coin change appears, with a time limit,
 * before they act. Reply, Press and PressPad give the input. A second GameSession on the same
 * folder stands for a restart.
 */
using System.Numerics;
using _Project.Dialogue;
using Engine.Animation;
using Engine.Core;
using Engine.Dialogue;
using Engine.Input;
using Engine.UI;
using Game.Tests.EndToEnd;

namespace Game.Tests.Dialogue;

/// <summary>The shipped messages screen, headless: reached from the menu, played through its buttons, keys and pad.</summary>
public sealed class MessagesScreenTests
{
    [Fact]
    public void A_conversation_opened_from_the_menu_and_won_through_the_reply_buttons_stays_won_after_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "driftpaint-messages-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The session is disposed at the end of this block, before the second one opens the
            // same folder. The check after a restart depends on that order.
            using (var game = new GameSession(dir))
            {
                // Set before the list is opened. Passing level 5 unlocks chat 0 and leaves chat 1
                // locked, as the next assertions show.
                game.World.PlayerPrefs.SetInt("maxLevel", 5);
                var nicknameLog = new List<string>();
                // Attached before the chat starts, so the exact list compared later also proves
                // that the name was set once and not again.
                game.World.Log.AddSink(e =>
                {
                    if (e.Message.StartsWith("Setting Nickname", StringComparison.Ordinal))
                    {
                        nicknameLog.Add(e.Message);
                    }
                });
                var list = OpenMessages(game);
                Assert.True(list.isUnlocked(0));
                Assert.False(list.isUnlocked(1));
                // The locked entry is still in the list but its button does not respond.
                Assert.False(list.entryFor(1).GetComponent<Button>()!.Interactable);

                game.Tap(GameSession.CentreOf(list.entryFor(0)));
                Assert.Equal(0, list.openConversation);
                var replies = game.World.FindObjectOfType<ChatReplies>()!;
                var speaker = game.World.FindObjectOfType<BubbleSwitcher>()!;
                var car = game.World.Find("Car")!.GetComponent<Animator>()!;
                var model = game.World.Find("Car")!.Transform.Find("Model")!;

                // The header's speaker badge: the player's side while replies are up, Mia's while she writes.
                Reply(game, replies, 2, 0, speaker); // "Yep, that was me."

                // She asks for a spin: the car turns on its machine, half way round at half its time.
                Assert.True(game.StepUntil(() => car.IsInState("Spin") && car.CurrentStateNormalizedTime >= 0.5f, 20f), "the car did not spin");
                // Half of a full turn is 180 degrees. The window of 60 degrees either way leaves
                // room for easing and for the frame on which the wait ends, and the absolute value
                // makes the direction of the turn irrelevant.
                Assert.InRange(MathF.Abs(model.LocalEulerAngles.Y), 120f, 240f);
                // Waiting for Idle shows that the spin ends by itself and does not loop.
                Assert.True(game.StepUntil(() => car.IsInState("Idle"), 5f), "the spin did not end");

                // The sticker's name, two words: stored for good and shown on the player's badge.
                Reply(game, replies, 3, 1, speaker);
                // Both words arrive as one value, without the trailing blank that the log line
                // below has.
                Assert.Equal("Paint Rocket", game.World.ObscuredPrefs.GetString("PREFS_Nickname"));
                Assert.Equal(["Setting Nickname to Paint Rocket "], nicknameLog);
                // The player's side is hidden at this point, because Reply ends with Mia's side
                // showing; SpeakerName reads hidden labels too.
                Assert.Equal("Paint Rocket", SpeakerName(speaker));

                // The winning answer: the car bounces for joy, high in the air.
                Reply(game, replies, 2, 0, speaker);
                Assert.True(game.StepUntil(() => car.IsInState("Bounce") && model.LocalPosition.Y > 0.4f, 20f), "the car did not bounce");

                // The banner comes after the remaining lines have played, hence the longer limit.
                Assert.True(game.StepUntil(() => list.winBanner!.ActiveSelf, 30f), "the win banner did not show");
                Assert.False(list.loseBanner!.ActiveSelf);
                // The same 50 coins as in Mia's row of PaidChats.
                Assert.Equal(50, game.World.ObscuredPrefs.GetInt("PREFS_Coins"));
                Assert.True(game.World.FindObjectOfType<ChatParser>()!._chatParent!.ChildCount >= 12);

                // Escape is the chat's BACK: the list again, Mia marked as won.
                Press(game, Key.Escape);
                // Minus one stands for no open chat, so the list is in front again.
                Assert.Equal(-1, list.openConversation);
                Assert.Equal("WON", Status(list, 0));
                Assert.Empty(game.Errors);
            }

            // Nothing is carried over in memory: what this session shows has to come from the
            // folder.
            using (var again = new GameSession(dir))
            {
                var list = OpenMessages(again);
                Assert.Equal("WON", Status(list, 0));
                // The status label and the dialogue's own variable are checked separately, since a
                // script reads the variable while the player sees the label.
                Assert.Equal(DialogueValue.FromBool(true), list.storage!.GetValue("$mia_done"));
                Assert.Equal(50, again.World.ObscuredPrefs.GetInt("PREFS_Coins"));
                Assert.Equal("Paint Rocket", again.World.ObscuredPrefs.GetString("PREFS_Nickname"));

                // Enter opens the selected (finished) chat: it only says its goodbye line, to the name picked
                // before the restart, and awards nothing.
                Press(again, Key.Enter);
                Assert.Equal(0, list.openConversation);
                var chat = again.World.FindObjectOfType<ChatParser>()!;
                var chatContent = chat._chatParent!;
                // Both conditions are needed. One message alone could be the first of several,
                // while a stopped runner with one message proves that the goodbye line was the
                // whole chat.
                Assert.True(again.StepUntil(() => chatContent.ChildCount == 1 && !again.World.FindObjectOfType<DialogueRunner>()!.IsRunning, 10f));
                Assert.Equal("The garage smells like fresh paint now. Come by sometime, Paint Rocket!",
                    chatContent.GetChild(0).GetComponent<ChatMessageView>()!._text!.Text);
                // The badge is switched off, so the search has to include inactive objects to find
                // it.
                Assert.False(again.World.FindObjectOfType<BubbleSwitcher>(includeInactive: true)!.GameObject.ActiveSelf); // no one's turn
                // Still 50, so opening a finished chat does not pay a second time.
                Assert.Equal(50, again.World.ObscuredPrefs.GetInt("PREFS_Coins"));
                Assert.Empty(again.Errors);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_rival_is_answered_by_the_pad_loses_the_duel_and_pad_b_goes_back_to_the_list_and_then_the_menu()
    {
        using var game = new GameSession();
        game.World.PlayerPrefs.SetInt("maxLevel", 10);
        // Enough to cover Rex's bet of 20 and leave 10 after losing it.
        game.World.ObscuredPrefs.SetInt("PREFS_Coins", 30);
        var list = OpenMessages(game);
        Assert.Same(list.entryFor(0), game.World.Ui.SelectedObject); // the first one still to play
        // The selection is set directly; what the pad is tested for here is its A and B buttons,
        // not moving through the list.
        game.World.Ui.SetSelected(list.entryFor(1));
        PressPad(game, GamepadButton.A);
        Assert.Equal(1, list.openConversation);
        var replies = game.World.FindObjectOfType<ChatReplies>()!;

        // "Prove it", "You're on" (betting 20 of the 30 coins), then the wide line: lost.
        int[] choices = [0, 0, 1];
        foreach (int choice in choices)
        {
            // At least two, because the size of each set does not matter here. Buttons already
            // answered cannot satisfy the next wait as long as a choice clears them, which Reply
            // asserts for taps.
            Assert.True(game.StepUntil(() => replies.buttonCount >= 2, 30f), "no replies came");
            game.World.Ui.SetSelected(replies.buttonParent!.GetChild(choice).GameObject);
            PressPad(game, GamepadButton.A);
        }

        Assert.True(game.StepUntil(() => list.loseBanner!.ActiveSelf, 30f), "the lose banner did not show");
        // 30 coins less the bet of 20.
        Assert.Equal(10, game.World.ObscuredPrefs.GetInt("PREFS_Coins"));
        // The first B leaves the chat, the second leaves the list. The status is read in between,
        // while the list is open.
        PressPad(game, GamepadButton.B);
        Assert.Equal("LOST", Status(list, 1));
        PressPad(game, GamepadButton.B);
        game.Step(2);
        // Index 0 is the scene that OpenMessages starts from, the menu.
        Assert.Equal(0, game.ActiveBuildIndex);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_balance_in_the_header_is_written_as_the_garage_and_the_results_write_it()
    {
        using var game = new GameSession();
        game.World.ObscuredPrefs.SetInt("PREFS_Coins", 1065);
        OpenMessages(game);
        game.Step(120);
        var label = game.World.Find("Header")!.Transform.Find("Coins")!.GetComponent<TextLabel>()!;
        // The expected text comes from the garage's own method instead of a literal, so a change
        // of the price format there must reach this header too.
        Assert.Equal(_Project.GarageScreen.priceText(1065), label.Text);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_focus_ring_around_each_chat_in_the_list_shows_whole_inside_the_list()
    {
        using var game = new GameSession();
        // Far enough for the test to select and scroll to the first three chats.
        game.World.PlayerPrefs.SetInt("maxLevel", 15);
        var list = OpenMessages(game);
        var ui = game.World.Ui;
        Press(game, Key.Down); // the keys are in use: the ring shows

        for (int i = 0; i < 3; i++)
        {
            ui.SetSelected(list.entryFor(i), scrollIntoView: true);
            // Gives the scroll view time to bring the entry into view; measured earlier, the ring
            // could still be partly outside.
            game.Step(30);
            // The draw items and vertices describe the last build of the list, so it is rebuilt
            // after the scrolling and before they are read.
            ui.BuildDrawList();
            // Single also fails when there is no ring or more than one.
            var ring = ui.DrawItems.Single(d => d.Kind == UiDrawKind.FocusRing);
            // Without a clip the comparison below would say nothing about the list's edges.
            Assert.True(ring.HasClip, "the list's scroll view does not cut the ring");
            // The extremes start the wrong way round, so the first vertex replaces all four.
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            // The ring's vertices are a slice of one shared array. Starting at 0 would measure
            // other items.
            for (int v = ring.FirstVertex; v < ring.FirstVertex + ring.VertexCount; v++)
            {
                var p = ui.Vertices[v].Position;
                (xMin, yMin) = (MathF.Min(xMin, p.X), MathF.Min(yMin, p.Y));
                (xMax, yMax) = (MathF.Max(xMax, p.X), MathF.Max(yMax, p.Y));
            }

            var clip = ring.Clip;
            // Half a unit of tolerance absorbs rounding: with a clip starting at 100, a ring
            // starting at 99.5 passes and one at 99.4 fails.
            Assert.True(xMin >= clip.XMin - 0.5f && xMax <= clip.XMax + 0.5f && yMin >= clip.YMin - 0.5f && yMax <= clip.YMax + 0.5f,
                $"chat {i}: the ring ({xMin}, {yMin})..({xMax}, {yMax}) is cut by the list ({clip.XMin}, {clip.YMin})..({clip.XMax}, {clip.YMax})");
        }

        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The coins after are a total, not the payment: Rex's bet of 20 turns 30 into 50 or 10, while
    /// Mia adds 50 and Nova 100 to nothing. Public and static because MemberData requires it. The
    /// reply indexes count from 0 and depend on the order in which the script offers them.
    /// </summary>
    public static TheoryData<int, int, int, int[], int, string> PaidChats => new()
    {
        // the level passed, the coins before, the chat, its replies up to the payment, the coins after, its status
        { 5, 0, 0, [0, 0, 0], 50, "WON" },        // Mia: the right answer
        { 10, 30, 1, [0, 0, 0], 50, "WON" },      // Rex: the bet taken and the duel won
        { 10, 30, 1, [0, 0, 1], 10, "LOST" },     // Rex: the bet taken and the duel lost
        { 20, 0, 2, [0, 1], 100, "WON" },         // Nova: the prize for finishing every level
    };

    [Theory]
    [MemberData(nameof(PaidChats))]
    public void A_chat_left_the_moment_it_pays_is_finished_and_opened_again_pays_nothing_more(
        int maxLevel, int coinsBefore, int index, int[] choices, int coinsAfter, string status)
    {
        using var game = new GameSession();
        game.World.PlayerPrefs.SetInt("maxLevel", maxLevel);
        game.World.ObscuredPrefs.SetInt("PREFS_Coins", coinsBefore);
        var list = OpenMessages(game);
        Assert.Equal("NEW", Status(list, index));
        // Opened by a direct call, since the way in through the list's buttons is covered by other
        // tests here.
        list.open(index);
        var replies = game.World.FindObjectOfType<ChatReplies>()!;
        foreach (int choice in choices)
        {
            Assert.True(game.StepUntil(() => replies.buttonCount >= 2, 30f), "no replies came");
            // New buttons need a layout pass before their centre is a valid place to tap.
            game.Step(2);
            game.Tap(GameSession.CentreOf(replies.buttonParent!.GetChild(choice).GameObject));
        }

        // Back the moment the coins change, before another line is read.
        Assert.True(game.StepUntil(() => game.World.ObscuredPrefs.GetInt("PREFS_Coins") != coinsBefore, 30f), "the chat paid nothing");
        // Leaving here cuts off any lines after the payment, so the result must already be
        // recorded when the coins change. Recorded later, the chat could be played again for
        // another payment.
        Press(game, Key.Escape);
        Assert.Equal(-1, list.openConversation);
        // The wait above ends at the first change, so the amount has to arrive in one go. If Rex's
        // stake were taken when the bet is accepted, the winning row would leave with 10 instead
        // of 50.
        Assert.Equal(coinsAfter, game.World.ObscuredPrefs.GetInt("PREFS_Coins"));
        Assert.Equal(status, Status(list, index));

        // Opened again it only says goodbye.
        list.open(index);
        var runner = game.World.FindObjectOfType<DialogueRunner>()!;
        Assert.True(game.StepUntil(() => !runner.IsRunning, 30f), "the finished chat did not end by itself");
        // No replies are on offer, so there is no way back to the choice that pays.
        Assert.Equal(0, replies.buttonCount);
        Assert.Equal(coinsAfter, game.World.ObscuredPrefs.GetInt("PREFS_Coins"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_chat_left_half_way_is_no_longer_new_and_starts_again_from_its_first_line()
    {
        string dir = Path.Combine(Path.GetTempPath(), "driftpaint-messages-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new GameSession(dir))
            {
                game.World.PlayerPrefs.SetInt("maxLevel", 5);
                var list = OpenMessages(game);
                list.open(0);
                var replies = game.World.FindObjectOfType<ChatReplies>()!;
                // Reaching the first replies proves that the chat is under way, with nothing
                // decided yet.
                Assert.True(game.StepUntil(() => replies.buttonCount == 2, 30f), "no replies came");
                Press(game, Key.Escape);
                Assert.Equal("STARTED", Status(list, 0));
                // The selection returns to the chat just left, so keys and pad carry on from
                // there.
                Assert.Same(list.entryFor(0), game.World.Ui.SelectedObject);
            }

            using (var again = new GameSession(dir))
            {
                var list = OpenMessages(again);
                Assert.Equal("STARTED", Status(list, 0));
                // Started and finished are kept apart: a started chat can still be played for its
                // reward.
                Assert.False(list.isFinished(0));
                list.open(0);
                var chat = again.World.FindObjectOfType<ChatParser>()!._chatParent!;
                // A message can be in the list before its bubble is shown, so the wait asks for
                // both. The count is tested first because GetChild(0) needs a child to exist.
                Assert.True(again.StepUntil(() => chat.ChildCount >= 1 && chat.GetChild(0).GetComponent<ChatMessageView>()!._speechBubble!.ActiveSelf, 10f));
                // The opening line again, not the point where the first session left off.
                Assert.Equal("Heyyy! Was that you on the letter D track?", chat.GetChild(0).GetComponent<ChatMessageView>()!._text!.Text);
                Assert.Empty(again.Errors);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Expects the prefs to be set already, so that the list is built from them. The steps after
    /// the scene start and after the tap let the screen load and lay itself out; the button's
    /// position is read from that layout.
    /// </summary>
    private static ConversationList OpenMessages(GameSession game)
    {
        game.Start(0);
        game.Step(3);
        var button = game.World.Find("Messages");
        Assert.NotNull(button);
        game.Tap(GameSession.CentreOf(button!));
        game.Step(3);
        var list = game.World.FindObjectOfType<ConversationList>();
        Assert.NotNull(list);
        return list!;
    }

    /// <summary>
    /// Waits for a set of <paramref name="count"/> reply buttons and taps the one at <paramref name="choice"/>; the
    /// speaker badge shows the player's side while they are up and the other side's once the answer comes.
    /// </summary>
    private static void Reply(GameSession game, ChatReplies replies, int count, int choice, BubbleSwitcher speaker)
    {
        // An exact count, so a script that gains or loses a reply fails here instead of having the
        // wrong answer tapped.
        Assert.True(game.StepUntil(() => replies.buttonCount == count, 30f), $"no set of {count} replies came");
        game.Step(2); // laid out
        Assert.Equal((true, false), Speaker(speaker));
        game.Tap(GameSession.CentreOf(replies.buttonParent!.GetChild(choice).GameObject));
        // The buttons go as soon as the tap is handled, so the same set cannot be answered twice.
        Assert.Equal(0, replies.buttonCount);
        Assert.Equal((false, true), Speaker(speaker));
    }

    /// <summary>Which side of the header's speaker badge shows: (player, other).</summary>
    private static (bool Player, bool Other) Speaker(BubbleSwitcher speaker) =>
        (speaker._playerBubble!.ActiveInHierarchy, speaker._otherBubble!.ActiveInHierarchy);

    /// <summary>
    /// Includes inactive objects because the player's side is often hidden when its name is
    /// checked.
    /// </summary>
    private static string SpeakerName(BubbleSwitcher speaker) =>
        speaker._playerBubble!.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text;

    /// <summary>
    /// Reads the text the player sees, from the entry's child named "Status", not the list's
    /// internal state.
    /// </summary>
    private static string Status(ConversationList list, int i) =>
        list.entryFor(i).Transform.Find("Status")!.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// One frame with the key down and one with it up. Without the release, a second press of the
    /// same key would look like the key being held.
    /// </summary>
    private static void Press(GameSession game, Key key)
    {
        game.World.Input.SetKeys([key]);
        game.Step();
        game.World.Input.SetKeys([]);
        game.Step();
    }

    /// <summary>
    /// The same down and up for the pad. The second call empties the button list and leaves the
    /// other arguments alone, so the pad itself does not appear to change.
    /// </summary>
    private static void PressPad(GameSession game, GamepadButton button)
    {
        game.World.Input.SetGamepad(true, Vector2.Zero, [button]);
        game.Step();
        game.World.Input.SetGamepad(true, Vector2.Zero, []);
        game.Step();
    }
}
