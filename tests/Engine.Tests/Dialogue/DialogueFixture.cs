using Engine.Core;
using Engine.Dialogue;

namespace Engine.Tests.Dialogue;

/// <summary>
/// A runner in a 60 fps world with a script compiled from text; it records what the runner sends, and by default
/// continues after every line at once (as a presenter that shows lines immediately would).
/// </summary>
internal sealed class DialogueFixture
{
    public const float Dt = 1f / 60f;

    public DialogueFixture(string script, bool autoContinue = true)
    {
        World = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        World.Log.Capture = true;
        Program = DialogueProgram.FromText("test.dialogue", script);
        Assert.True(Program.IsValid, string.Join("\n", Program.Errors));
        Runner = World.CreateObject("runner").AddComponent<DialogueRunner>();
        Runner.AddProgram(Program);
        Runner.OnLine.AddListener(line =>
        {
            Events.Add(line);
            if (autoContinue)
            {
                Runner.Continue();
            }
        });
        Runner.OnCommand.AddListener(command => Events.Add("command: " + command));
        Runner.OnDialogueComplete.AddListener(() => Events.Add("complete"));
        Runner.OptionsOffered += options =>
        {
            Offered = options.Select(o => o.Text).ToArray();
            Events.Add("options: " + string.Join(" | ", Offered));
        };
    }

    public World World { get; }

    public DialogueProgram Program { get; }

    public DialogueRunner Runner { get; }

    public List<string> Events { get; } = new();

    public string[] Offered { get; private set; } = [];

    public IEnumerable<string> Errors => World.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(Dt);
        }
    }
}
