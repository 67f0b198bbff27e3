using System.Text;
using Engine.Hosting;
using Engine.Input;

namespace DriftPaint.Fuzz;

/// <summary>
/// The input script reader (<c>--input FILE</c>): the input is the script file. A script that reads must drive
/// frames without failing; one that does not must say so with a message that starts with the file's name.
/// </summary>
internal sealed class InputScriptTarget : IFuzzTarget
{
    private const int Frames = 240;

    public string Name => "input-script";

    public void Run(byte[] input)
    {
        string path = Path.Combine(ScratchFolder.Fresh("input-script"), "script.txt");
        File.WriteAllBytes(path, input);
        if (!InputScript.TryLoad(path, out InputScript script, out string error))
        {
            if (!error.StartsWith(path + " ", StringComparison.Ordinal) && !error.StartsWith(path + ": ", StringComparison.Ordinal))
            {
                throw new FuzzFinding($"the error does not name the script: {error}");
            }

            return;
        }

        var state = new InputState();
        for (int frame = 1; frame <= Frames; frame++)
        {
            script.Apply(frame, (frame - 1) / 60.0, state);
        }
    }

    public IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        (string, string)[] scripts =
        [
            ("sides", "hold left 1s 3s        # the left half of the screen\nhold right 3.5 end\n"),
            ("pointer", "hold 270 480 1f 3f\nhold 10.5 -2 4f 9f\n"),
            ("keys", "key escape 6 6.1\nkey r 1f 2f\nkey shift 0 end\nkey f11 2 2.5\n"),
            ("pad", "pad start 8 8.1\npad a 1f 30f\nstick -1 0 9s 11s\nstick 0.25 -0.5 1f end\n"),
            ("focus", "unfocus 12 14\n# a comment alone\n\nhold left 0 0.5\n"),
        ];
        foreach ((string name, string text) in scripts)
        {
            yield return (name, Encoding.UTF8.GetBytes(text));
        }
    }
}
