namespace DriftPaint.Fuzz;

/// <summary>Every reader the harness fuzzes, by the name used on the command line.</summary>
internal static class Targets
{
    public static IFuzzTarget[] All(string contentRoot) =>
    [
        new ContentTarget(contentRoot),
        new PlayerPrefsTarget(),
        new ObscuredPrefsTarget(),
        new InputScriptTarget(),
        // Slot: the dialogue script compiler (src/Engine/Dialogue) joins here as "dialogue" once it lands, with
        // its own target class beside these; fuzz/run.sh picks up every target listed here.
    ];

    public static IFuzzTarget? Find(string name, string contentRoot) =>
        Array.Find(All(contentRoot), t => t.Name == name);
}
