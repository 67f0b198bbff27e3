namespace DriftPaint.Fuzz;

/// <summary>Every reader the harness fuzzes, by the name used on the command line; fuzz/run.sh runs them all.</summary>
internal static class Targets
{
    public static IFuzzTarget[] All(string contentRoot) =>
    [
        new ContentTarget(contentRoot),
        new PlayerPrefsTarget(),
        new ObscuredPrefsTarget(),
        new InputScriptTarget(),
        new DialogueTarget(contentRoot),
    ];

    public static IFuzzTarget? Find(string name, string contentRoot) =>
        Array.Find(All(contentRoot), t => t.Name == name);
}
