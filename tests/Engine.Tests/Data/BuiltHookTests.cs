/*
 * Loads one small scene with plain objects, an inactive child and two copies of a nested prefab,
 * and reads what BuildWitness recorded: how often it was told, the mark it held then and whether
 * that came before waking. Content supplies the files, Find reaches an object by its path and
 * Witnesses gathers the components of a whole tree. The content is disposed only when the test
 * ends, after the world has loaded from it.
 */
using Engine.Core;

namespace Engine.Tests.Data;

/// <summary>
/// OnBuilt for the trees a scene file builds: once for every component, its own objects' and its prefab copies',
/// after the whole file is bound (overrides too) and before anything wakes; never for a prefab's template.
/// </summary>
public sealed class BuiltHookTests
{
    /// <summary>
    /// Box holds a Lid, so a copy of Box brings a nested prefab with it. The override target with
    /// nothing before the colon means the copy's root; the other names the child Lid.
    /// </summary>
    private static TestContent Content() => new TestContent()
        .With("build.json", """{ "scenes": ["S"] }""")
        .With("prefabs/Lid.prefab.json", """{ "objects": [ { "name": "Lid", "components": [ { "type": "BuildWitness", "fields": { "mark": "lid" } } ] } ] }""")
        .With("prefabs/Box.prefab.json", """
            { "objects": [ { "name": "Box", "components": [ { "type": "BuildWitness" } ],
              "children": [ { "prefab": "prefabs/Lid.prefab.json" } ] } ] }
            """)
        .With("scenes/S.scene.json", """
            { "objects": [
              { "name": "Plain", "components": [ { "type": "BuildWitness", "fields": { "mark": "plain" } } ],
                "children": [ { "name": "Hidden", "active": false, "components": [ { "type": "BuildWitness", "fields": { "mark": "hidden" } } ] } ] },
              { "prefab": "prefabs/Box.prefab.json", "name": "Copy",
                "overrides": [ { "target": ":BuildWitness", "fields": { "mark": "overridden" } },
                               { "target": "Lid:BuildWitness", "fields": { "mark": "lid overridden" } } ] },
              { "prefab": "prefabs/Box.prefab.json", "name": "Plain copy" }
            ] }
            """);

    /// <summary>
    /// The path, the mark expected when the hook runs, and whether the object wakes. No file sets a
    /// mark for the root of Plain copy, so 'template' is the component's own starting value.
    /// </summary>
    public static TheoryData<string, string, bool> Objects => new()
    {
        { "Plain", "plain", true },
        { "Plain/Hidden", "hidden", false },
        { "Copy", "overridden", true },
        { "Copy/Lid", "lid overridden", true },
        { "Plain copy", "template", true },
        { "Plain copy/Lid", "lid", true },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void Every_component_a_scene_file_builds_is_told_once_with_its_final_fields_before_it_wakes(
        string path, string mark, bool awake)
    {
        using var content = Content();
        var w = content.CreateWorld();

        w.Scenes.LoadScene("S");
        w.Step(1f / 60f);

        Assert.Empty(TestContent.Errors(w));
        var witness = Find(w, path).GetComponent<BuildWitness>()!;
        Assert.Equal(1, witness.Built);
        Assert.Equal(mark, witness.MarkWhenBuilt);
        // Hidden is inactive and does not wake, so there is no before or after to record and null
        // is expected.
        Assert.Equal(awake ? true : null, witness.BuiltBeforeAwake);
    }

    [Fact]
    public void A_prefab_template_is_never_told_and_a_copy_made_in_play_is_told_once()
    {
        using var content = Content();
        var w = content.CreateWorld();
        w.Scenes.LoadScene("S");
        w.Step(1f / 60f);

        var template = w.Assets.LoadPrefab("prefabs/Box.prefab.json")!;
        Assert.All(Witnesses(template), b => Assert.Equal(0, b.Built));

        // The object being copied was itself told once already. The copy must show 1 and not 2, so
        // the count may not carry over, and the source must stay at 1.
        var copy = w.Instantiate(Find(w, "Copy"));
        Assert.All(Witnesses(copy), b => Assert.Equal((1, true), (b.Built, b.BuiltBeforeAwake)));
        Assert.All(Witnesses(Find(w, "Copy")), b => Assert.Equal(1, b.Built));
    }

    private static GameObject Find(World w, string path)
    {
        var parts = path.Split('/');
        var go = w.Find(parts[0])!;
        foreach (var part in parts.Skip(1))
        {
            go = go.Transform.Find(part)!.GameObject;
        }

        return go;
    }

    /// <summary>
    /// Walks the tree depth first by child index, without looking at the active flag.
    /// </summary>
    private static List<BuildWitness> Witnesses(GameObject root)
    {
        var found = new List<BuildWitness>();
        void Walk(GameObject go)
        {
            found.AddRange(go.Components.OfType<BuildWitness>());
            for (int i = 0; i < go.Transform.ChildCount; i++)
            {
                Walk(go.Transform.GetChild(i).GameObject);
            }
        }

        Walk(root);
        return found;
    }
}
