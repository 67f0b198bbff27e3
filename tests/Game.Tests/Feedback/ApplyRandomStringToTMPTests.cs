/*
 * Checks a component that puts a randomly drawn string on a set of labels, using a world with a
 * fixed seed. Make builds the object asleep, fills its fields and wakes it, so the draw made on
 * enabling is already done when a test receives the labels. The tests then call ChangeText by hand
 * and read the label text. Errors reach the tests through _log, which the constructor connects to
 * the world's log.
 */
using _Project;
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Feedback;

public sealed class ApplyRandomStringToTMPTests
{
    private readonly World _world = GameWorld.Create(new WorldOptions { RethrowExceptions = true, Seed = 7 });
    private readonly List<LogEntry> _log = new();

    public ApplyRandomStringToTMPTests() => _world.Log.AddSink(_log.Add);

    private (ApplyRandomStringToTMP Tips, TextLabel[] Labels) Make(params string[] strings)
    {
        // Lifecycle is deferred so that _texts and _strings are filled before WakeTree enables the
        // component and it draws.
        var go = _world.CreateObject("Tips", null, deferLifecycle: true);
        var labels = new[] { go.AddComponent<TextLabel>(), _world.CreateObject("Second", go.Transform).AddComponent<TextLabel>() };
        var tips = go.AddComponent<ApplyRandomStringToTMP>();
        tips._texts = labels;
        tips._strings = strings;
        _world.WakeTree(go);
        return (tips, labels);
    }

    [Fact]
    public void A_single_string_is_always_shown_on_every_label()
    {
        var (tips, labels) = Make("only");
        for (int i = 0; i < 5; i++)
        {
            tips.ChangeText();
            Assert.All(labels, l => Assert.Equal("only", l.Text));
        }
    }

    [Fact]
    public void Two_strings_start_on_the_second_and_alternate()
    {
        // Enabling draws once; the index starts at 0, so the first of several is never the first shown.
        var (tips, labels) = Make("a", "b");
        var shown = new List<string> { labels[0].Text };
        for (int i = 0; i < 5; i++)
        {
            tips.ChangeText();
            shown.Add(labels[0].Text);
        }

        // Leaving out the current index gives two strings one possible successor, so the order
        // holds for any seed: index 0 unseen, then 1, 0, 1, 0, 1, 0.
        Assert.Equal(["b", "a", "b", "a", "b", "a"], shown);
        Assert.Equal(labels[0].Text, labels[1].Text);
    }

    [Fact]
    public void Many_strings_never_repeat_and_all_come_up()
    {
        var strings = new[] { "s0", "s1", "s2", "s3", "s4" };
        var (tips, labels) = Make(strings);
        Assert.NotEqual("s0", labels[0].Text);
        var seen = new HashSet<string>();
        string last = labels[0].Text;
        for (int i = 0; i < 200; i++)
        {
            tips.ChangeText();
            Assert.NotEqual(last, labels[0].Text);
            last = labels[0].Text;
            seen.Add(last);
        }

        Assert.Equal(strings.ToHashSet(), seen);
    }

    [Fact]
    public void An_empty_list_logs_one_error_naming_the_field_and_leaves_the_labels()
    {
        var (tips, labels) = Make();
        labels[0].Text = "before";
        tips.ChangeText();
        tips.ChangeText();

        // ChangeText runs twice on the empty list, after the enabling in Make, and one error must
        // cover them all.
        var error = Assert.Single(_log, e => e.Level == LogLevel.Error);
        Assert.Contains("ApplyRandomStringToTMP", error.Message);
        Assert.Contains("_strings is empty", error.Message);
        Assert.Equal("before", labels[0].Text);
    }
}
