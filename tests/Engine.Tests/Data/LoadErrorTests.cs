/*
 * Loads content with one deliberate mistake at a time and checks the exact error text, the place
 * it names and what still loads. Field mistakes go through LoadWithGadgetFields, which pastes a
 * JSON fragment into a fixed scene; mistakes in object entries and in the JSON syntax build their
 * own scene. Each load follows the same path: write the files, create the world, request the
 * scene, step one frame, then read the logged errors. One test skips files and registers two
 * classes under the same short name.
 */
using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests.Data;

/// <summary>Each kind of mistake in a content file gives one error line naming the file and JSON path; the rest loads.</summary>
public sealed class LoadErrorTests : IDisposable
{
    /// <summary>
    /// Points at the third object of the scene below, whose first component is the Gadget. Putting
    /// another object before "Subject" shifts the index and breaks the rows that use this prefix.
    /// It has to be a const because attribute arguments are built from it.
    /// </summary>
    private const string Subject = "scenes/S.scene.json: $.objects[2].components[0].fields";
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Takes the inside of a JSON object without its braces, since it is pasted after "count": 5
    /// and a comma. For example "flag": 1 gives { "count": 5, "flag": 1 }. An empty fragment would
    /// leave a trailing comma. In the $$ string a double brace marks the insertion and a single one
    /// is plain JSON.
    /// </summary>
    private World LoadWithGadgetFields(string fields)
    {
        // The surrounding files serve particular rows: Coins is a valid asset used where an object
        // is expected, Bad has a wrong value inside it, and P is an asset of another class. Plain
        // has no components, and Rec carries the Recorder that bindings call. Rows that do not
        // mention Bad still expect a single error, so an asset file is read when something refers
        // to it, not with the scene. Nope, None and Gone must not be created, because rows rely on
        // their absence.
        _content
            .With("build.json", """{ "scenes": ["S"] }""")
            .With("variables/Coins.asset.json", """{ "type": "Counter", "fields": { "_defaultValue": 3 } }""")
            .With("variables/Bad.asset.json", """{ "type": "Counter", "fields": { "_value": "x", "_defaultValue": 2 } }""")
            .With("palettes/P.asset.json", """{ "type": "Palette" }""")
            .With("scenes/S.scene.json", $$"""
                { "objects": [
                  { "id": "plain", "name": "Plain" },
                  { "id": "rec", "name": "Rec", "components": [ { "type": "Recorder" } ] },
                  { "name": "Subject", "components": [ { "type": "Gadget", "fields": { "count": 5, {{fields}} } } ] },
                  { "name": "After" }
                ] }
                """);
        var w = _content.CreateWorld();
        w.Scenes.LoadScene("S");
        // One frame is stepped after the request, so callers look at the world once the load has
        // been carried out.
        w.Step(1f / 60f);
        return w;
    }

    /// <summary>
    /// The path goes down to the innermost bad value: in "points", the 1e999 of the second point is
    /// reported at points[1][0]. A number outside the range also names what is kept, which is the
    /// field's initial value: 0 for small, 1 for speed, [0, 0, 0, 1] for turn. The value -3.5e38
    /// fits a double but passes the float limit of about 3.4e38, so range is judged by the field's
    /// type. "Speed" differs from a real field just in case and gets a suggestion, while "sped"
    /// gets none.
    /// </summary>
    [Theory]
    [InlineData("\"sped\": 2", $"{Subject}.sped: Gadget has no field 'sped' that data can set")]
    [InlineData("\"Speed\": 2", $"{Subject}.Speed: Gadget has no field 'Speed'; did you mean 'speed'?")]
    [InlineData("\"_runtimeOnly\": 2", $"{Subject}._runtimeOnly: Gadget has no field '_runtimeOnly' that data can set")]
    [InlineData("\"speed\": \"fast\"", $"{Subject}.speed: expected a number, found a string ('fast')")]
    [InlineData("\"flag\": 1", $"{Subject}.flag: expected a bool (true or false), found a number (1)")]
    [InlineData("\"big\": 1.5", $"{Subject}.big: expected an integer, found a number (1.5)")]
    [InlineData("\"small\": 300", $"{Subject}.small: expected an integer from 0 to 255, found a number (300); keeping 0")]
    [InlineData("\"speed\": 1e999", $"{Subject}.speed: expected a number within the range of a float (±3.4e38), found a number (1e999); keeping 1")]
    [InlineData("\"speed\": -3.5e38", $"{Subject}.speed: expected a number within the range of a float (±3.4e38), found a number (-3.5e38); keeping 1")]
    [InlineData("\"precise\": -1e999", $"{Subject}.precise: expected a number within the range of a double, found a number (-1e999); keeping 0")]
    [InlineData("\"big\": 1e999", $"{Subject}.big: expected an integer, found a number (1e999)")]
    [InlineData("\"v3\": [0, 3.5e38, 0]", $"{Subject}.v3[1]: expected a number within the range of a float (±3.4e38), found a number (3.5e38); keeping [0, 0, 0]")]
    [InlineData("\"tint\": [1, 1e999, 0]", $"{Subject}.tint[1]: expected a number within the range of a float (±3.4e38), found a number (1e999); keeping [0, 0, 0, 0]")]
    [InlineData("\"points\": [[0, 0, 0], [1e999, 0, 0]]", $"{Subject}.points[1][0]: expected a number within the range of a float (±3.4e38), found a number (1e999); keeping [0, 0, 0]")]
    [InlineData("\"turn\": [0, 0, 0, 0]", $"{Subject}.turn: expected a rotation of non-zero length, found [0, 0, 0, 0]; keeping [0, 0, 0, 1]")]
    [InlineData("\"onHit\": [ { \"target\": \"#rec:Recorder\", \"method\": \"TakeFloat\", \"arg\": 1e999 } ]", $"{Subject}.onHit[0].arg: expected a number within the range of a float (±3.4e38), found a number (1e999); the binding is skipped")]
    [InlineData("\"mood\": \"Happy\"", $"{Subject}.mood: expected one of Calm, Angry, Sleepy, found a string ('Happy')")]
    [InlineData("\"v3\": [1, 2]", $"{Subject}.v3: expected an array [x, y, z], found an array of 2")]
    [InlineData("\"v2\": [1, \"a\"]", $"{Subject}.v2[1]: expected a number, found a string ('a')")]
    [InlineData("\"tint\": \"red\"", $"{Subject}.tint: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found a string ('red')")]
    [InlineData("\"numbers\": [1, \"two\", 3]", $"{Subject}.numbers[1]: expected an integer, found a string ('two')")]
    [InlineData("\"buddy\": \"#nobody\"", $"{Subject}.buddy: no object or component with id 'nobody' in this file")]
    [InlineData("\"buddy\": \"#plain\"", $"{Subject}.buddy: expected a Gadget, but '#plain' has none")]
    [InlineData("\"target\": \"/Plain/Child\"", $"{Subject}.target: 'Plain' has no child named 'Child' (in '/Plain/Child')")]
    [InlineData("\"target\": \"#rec:Gizmo\"", $"{Subject}.target: unknown type 'Gizmo'")]
    [InlineData("\"target\": \"variables/Coins.asset.json\"", $"{Subject}.target: expected an object reference (\"#id\" or \"/path\") or a prefab path, found 'variables/Coins.asset.json'")]
    [InlineData("\"counter\": \"variables/Nope.asset.json\"", $"{Subject}.counter: no file 'variables/Nope.asset.json' under content/")]
    [InlineData("\"counter\": \"../secret.asset.json\"", $"{Subject}.counter: '../secret.asset.json' leaves content/ (\"..\" is not allowed)")]
    [InlineData("\"counter\": \"/etc/passwd\"", $"{Subject}.counter: expected an asset path for a Counter, found the object reference '/etc/passwd'")]
    [InlineData("\"counter\": \"palettes/P.asset.json\"", $"{Subject}.counter: expected a Counter, but 'palettes/P.asset.json' is a Palette")]
    [InlineData("\"counter\": \"variables/Bad.asset.json\"", "variables/Bad.asset.json: $.fields._value: expected an integer, found a string ('x')")]
    [InlineData("\"prefab\": \"prefabs/None.prefab.json\"", $"{Subject}.prefab: no file 'prefabs/None.prefab.json' under content/")]
    [InlineData("\"notData\": {}", $"{Subject}.notData: field 'notData' of type Dictionary<String, Int32> cannot be set from data")]
    [InlineData("\"setting\": { \"useConstant\": \"yes\" }", $"{Subject}.setting.useConstant: expected a bool (true or false), found a string ('yes')")]
    [InlineData("\"rule\": { \"minimum\": 2 }", $"{Subject}.rule: Rule is abstract; name a concrete class with \"$type\"")]
    [InlineData("\"rule\": { \"$type\": \"AtMost\" }", $"{Subject}.rule.$type: no class 'AtMost' that fits a Rule field")]
    [InlineData("\"onHit\": [ { \"target\": \"#rec:Recorder\", \"method\": \"Pong\" } ]", $"{Subject}.onHit[0].method: Recorder has no public method 'Pong' that returns nothing and takes at most one parameter")]
    [InlineData("\"onHit\": [ { \"target\": \"#rec:Recorder\", \"method\": \"Answer\" } ]", $"{Subject}.onHit[0].method: Recorder has no public method 'Answer' that returns nothing and takes at most one parameter")]
    [InlineData("\"onHit\": [ { \"target\": \"#ghost\", \"method\": \"Ping\" } ]", $"{Subject}.onHit[0].target: no object or component with id 'ghost' in this file")]
    [InlineData("\"onHit\": [ { \"target\": \"variables/Gone.asset.json\", \"method\": \"Reset\" } ]", $"{Subject}.onHit[0].target: no file 'variables/Gone.asset.json' under content/")]
    [InlineData("\"onHit\": [ { \"method\": \"Ping\" } ]", $"{Subject}.onHit[0].target: expected a target (an object reference or an asset path), found none")]
    [InlineData("\"onHit\": [ { \"target\": \"#rec:Recorder\", \"method\": \"TakeInt\", \"arg\": \"five\" } ]", $"{Subject}.onHit[0].arg: Recorder.TakeInt has no overload taking an object reference, found a string ('five')")]
    [InlineData("\"onHit\": [ { \"target\": \"#rec:Recorder\", \"method\": \"TakeInt\" } ]", $"{Subject}.onHit[0].method: Recorder.TakeInt takes a parameter; give the binding an \"arg\"")]
    [InlineData("\"onHit\": [ { \"target\": \"#rec:Recorder\", \"method\": \"TakeInt\", \"arg\": 2.5 } ]", $"{Subject}.onHit[0].method: Recorder.TakeInt has no overload taking a float (the number is not a whole one, and there is no float overload)")]
    [InlineData("\"onHit\": [ { \"target\": \"#rec:Recorder\", \"method\": \"TakeGadget\", \"arg\": \"#plain\" } ]", $"{Subject}.onHit[0].arg: Recorder.TakeGadget takes Gadget; '#plain' is a GameObject")]
    public void A_bad_field_is_reported_with_file_and_path_and_the_rest_loads(string fields, string expected)
    {
        // References are sorted by their form before any file is looked up. "/etc/passwd" in an
        // asset field starts with a slash and is reported as an object reference, whereas
        // "../secret.asset.json" goes on to be refused as a path. A fault inside a referenced
        // asset is reported under that asset's own file, as the row for Bad shows, not at the
        // field that refers to it. For a binding, the argument picks the overload: 2.5 is not
        // whole, so TakeInt cannot take it.
        var w = LoadWithGadgetFields(fields);

        // Comparing the whole list also proves that one mistake causes no follow-up errors, such
        // as a second line for the missing reference.
        Assert.Equal([expected], TestContent.Errors(w));
        // The scene holds a single Gadget, so this finds the one with the bad field; the component
        // itself must survive.
        var gadget = w.FindObjectOfType<Gadget>();
        Assert.NotNull(gadget);
        Assert.Equal(5, gadget.count); // the field before the bad one
        Assert.NotNull(w.Find("After")); // and the object after it

        // A number out of range never gets in as an infinity or NaN.
        float[] numbers = [gadget.speed, (float)gadget.precise, gadget.v3.X, gadget.v3.Y, gadget.v3.Z, gadget.tint.G,
            gadget.turn.X, gadget.turn.W, .. gadget.points.SelectMany(p => new[] { p.X, p.Y, p.Z })];
        // IsFinite rejects NaN as well as both infinities. NaN matters for turn, because scaling
        // [0, 0, 0, 0] to unit length would divide zero by zero. The cast of precise loses nothing
        // here, since an infinite double stays infinite as a float. Refused points are covered
        // too: they remain in the array as [0, 0, 0].
        Assert.All(numbers, n => Assert.True(float.IsFinite(n), $"{n}"));
    }

    [Fact]
    public void Bad_json_fails_the_scene_load_with_the_line()
    {
        _content.With("build.json", """{ "scenes": ["S"] }""")
            .With("scenes/S.scene.json", "{ \"objects\": [\n  { \"name\": \"A\" \"tag\": \"x\" }\n] }");
        var w = _content.CreateWorld();

        // The asynchronous form is used because it returns an operation whose state and error text
        // can be examined after the step.
        var op = w.Scenes.LoadSceneAsync("S");
        w.Step(1f / 60f);

        var errors = TestContent.Errors(w);
        // Compares the start alone, leaving the byte position and the parser's wording free.
        Assert.StartsWith("scenes/S.scene.json: $: expected valid JSON, found an error at line 2, byte ", errors[0]);
        // A failed load also counts as done, so code waiting on IsDone does not wait forever;
        // Failed tells the two outcomes apart.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Equal($"scene 'S': {errors[0]}", op.Error); // so a start that fails on it ends with the line and byte
        Assert.False(w.Scenes.IsSceneLoaded("S"));
        Assert.True(w.Scenes.IsSceneLoaded("Untitled")); // a failed single load replaces nothing
    }

    /// <summary>
    /// Every entry becomes the first of the scene, hence $.objects[0] in all the paths. The
    /// mistakes range from a single key to the entry as a whole: a bare "A" is no object at all,
    /// yet loading goes on behind it. A repeated id is reported where it occurs the second time,
    /// here on the child, since the parent claimed "x" first. Layers run from 0 to 31, so 40 is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gizmo" } ] }""", "$.objects[0].components[0].type: unknown component type 'Gizmo'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Counter" } ] }""", "$.objects[0].components[0].type: expected a component class, found the asset class Counter")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Transform" } ] }""", "$.objects[0].components[0].type: every object has its Transform; set it with \"transform\" on the object")]
    [InlineData("""{ "name": "A", "chidren": [] }""", "$.objects[0].chidren: unknown key 'chidren' in an object entry (expected one of id, name, tag, layer, active, transform, components, children, prefab, overrides)")]
    [InlineData("""{ "name": "A", "layer": 40 }""", "$.objects[0].layer: expected a layer number from 0 to 31, found a number (40)")]
    [InlineData("""{ "name": "A", "transform": { "position": [0, 1] } }""", "$.objects[0].transform.position: expected an array [x, y, z], found an array of 2")]
    [InlineData("""{ "name": "A", "prefab": "prefabs/Missing.prefab.json" }""", "$.objects[0].prefab: no file 'prefabs/Missing.prefab.json' under content/")]
    [InlineData("""{ "name": "A", "overrides": [] }""", "$.objects[0].overrides: overrides apply to prefab instances only; this entry has no \"prefab\"")]
    [InlineData("""{ "id": "x", "name": "A", "children": [ { "id": "x" } ] }""", "$.objects[0].children[0].id: the id 'x' is already used in this file")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "fields": [] } ] }""", "$.objects[0].components[0].fields: expected an object of field values, found an array of 0")]
    [InlineData("\"A\"", "$.objects[0]: expected an object entry, found a string ('A')")]
    public void A_bad_object_entry_is_reported_and_the_next_object_loads(string entry, string expected)
    {
        // The entry is inserted as complete JSON, braces included, unlike the fragment that
        // LoadWithGadgetFields takes.
        _content.With("build.json", """{ "scenes": ["S"] }""")
            .With("scenes/S.scene.json", $$"""{ "objects": [ {{entry}}, { "name": "After" } ] }""");
        var w = _content.CreateWorld();

        w.Scenes.LoadScene("S");
        w.Step(1f / 60f);

        Assert.Equal(["scenes/S.scene.json: " + expected], TestContent.Errors(w));
        // "After" stands at index 1, directly behind the bad entry, so finding it shows that the
        // loop over the entries was not cut short.
        Assert.NotNull(w.Find("After"));
    }

    [Fact]
    public void Two_classes_with_one_short_name_are_a_registration_error_naming_both()
    {
        var w = new World();
        w.Log.Capture = true;

        w.Assets.Types.Register(typeof(Gadget));
        // Has the same short name in a deeper namespace. Data files name classes by the short
        // name, so the two cannot be told apart there.
        w.Assets.Types.Register(typeof(Other.Gadget));

        // The error comes with the second registration and lists the classes in the order they
        // were registered.
        Assert.Equal(
            ["Type registry: two classes are named 'Gadget': Engine.Tests.Data.Gadget (Engine.Tests) and Engine.Tests.Data.Other.Gadget (Engine.Tests); data files cannot name either"],
            TestContent.Errors(w));
        // The lookup gives null instead of settling for the class registered first, and its own
        // error text explains why.
        Assert.Null(w.Assets.Types.Find("Gadget", out var error));
        Assert.Equal("type name 'Gadget' is ambiguous: Engine.Tests.Data.Gadget and Engine.Tests.Data.Other.Gadget", error);
    }

    // The JSON reader accepts an escaped half of a surrogate pair while parsing and throws only when the text is read.
    [Theory]
    [InlineData("""{ "type": "Counter", "fields": { "\ud800": 1 } }""", "variables/Lone.asset.json: $.fields: expected valid JSON, found a key whose text is not whole characters (an escaped half of a surrogate pair)")]
    [InlineData("""{ "type": "Counter", "fields": { "note": ["ok", "\udc00 alone"] } }""", "variables/Lone.asset.json: $.fields.note[1]: expected valid JSON, found a text that is not whole characters (an escaped half of a surrogate pair)")]
    [InlineData("""{ "type": "Counter", "fields": { "note": [["caf\u00e9", 1.5], [{ "k": "\"quoted\"" }, "\ud800"]] } }""", "variables/Lone.asset.json: $.fields.note[1][1]: expected valid JSON, found a text that is not whole characters (an escaped half of a surrogate pair)")]
    [InlineData("""{ "type": "Counter", "fields": { "deep": [[1, 2], [3, { "\udfff": 0 }]] } }""", "variables/Lone.asset.json: $.fields.deep[1][1]: expected valid JSON, found a key whose text is not whole characters (an escaped half of a surrogate pair)")]
    public void Text_that_is_not_whole_characters_refuses_its_file_with_the_place_and_the_rest_loads(string asset, string expected)
    {
        _content.With("variables/Lone.asset.json", asset);
        var w = LoadWithGadgetFields("\"counter\": \"variables/Lone.asset.json\"");

        var errors = TestContent.Errors(w);
        // Looks at the first error alone, so further lines about the refused asset would be
        // accepted. Counter has no "note" or "deep" field, yet the text error comes first, which
        // means the text is checked before the fields are matched.
        Assert.Equal(expected, errors[0]);
        Assert.NotNull(w.Find("After"));
    }
}
