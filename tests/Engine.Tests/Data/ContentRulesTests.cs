/*
 * Loads scenes and assets whose JSON breaks a rule, and checks both halves of the outcome: the
 * exact error lines and the value the field ends up with. LoadScene wraps the object text it is
 * given in a one-scene project, loads it and steps once; the tests then read TestContent.Errors
 * and find the component in the world. Shown turns a field's value into text, so that one table
 * can hold numbers, vectors, lists and references alike. One test loads no content and instead
 * scans the engine's types for rules that do not fit their fields.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Rendering;

namespace Engine.Tests.Data;

/// <summary>
/// Settings whose field carries a valid range (or allowed texts, or list rules) are checked whenever a file sets
/// them: a value outside is one error line with the file, the JSON path and the range, and the field keeps its value
/// or takes the nearest end, as the line says. A key given twice in one object is an error, and the last one counts.
/// </summary>
public sealed class ContentRulesTests : IDisposable
{
    /// <summary>
    /// The path to the fields of the first component on the first object, so it fits only tests
    /// that put the checked component there.
    /// </summary>
    private const string At = "scenes/S.scene.json: $.objects[0].components[0].fields";
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Takes one or more JSON objects separated by commas. Further files have to be added to
    /// _content before the call, since the world is created and the scene loaded here.
    /// </summary>
    private World LoadScene(string objects)
    {
        _content
            .With("build.json", """{ "scenes": ["S"] }""")
            .With("variables/Coins.asset.json", """{ "type": "Counter", "fields": { "_defaultValue": 3 } }""")
            .With("scenes/S.scene.json", $$"""{ "objects": [ {{objects}} ] }""");
        var w = _content.CreateWorld();
        w.Scenes.LoadScene("S");
        w.Step(1f / 60f);
        return w;
    }

    /// <summary>
    /// Columns: the JSON for the fields, the error lines, the field to read and its value as Shown
    /// writes it. Both ends belong to the range, so 0 and 1 pass for share. A refused share or size
    /// leaves the field as it was, while clamped takes the nearest end: 100 gives 64 and -3 gives
    /// 1. A whole number may be written with an exponent, so 6.4e1 is read as 64.
    /// </summary>
    public static TheoryData<string, string[], string, string> Settings() => new()
    {
        { "\"share\": -5", [$"{At}.share: expected a number from 0 to 1, found a number (-5); keeping 0.5"], "share", "0.5" },
        { "\"share\": 0", [], "share", "0" },
        { "\"share\": 1", [], "share", "1" },
        // Float settings meet float bounds: 0.7 read as a float is just under the double 0.7.
        { "\"narrow\": 0.7", [], "narrow", "0.7" },
        { "\"narrow\": 0.69", [$"{At}.narrow: expected a number from 0.7 to 0.9, found a number (0.69); keeping 0.8"], "narrow", "0.8" },
        { "\"size\": 2e9", [$"{At}.size: expected an integer from 1 to 64, found a number (2e9); keeping 4"], "size", "4" },
        { "\"size\": 0", [$"{At}.size: expected an integer from 1 to 64, found a number (0); keeping 4"], "size", "4" },
        { "\"size\": 6.4e1", [], "size", "64" },
        { "\"clamped\": 100", [$"{At}.clamped: expected an integer from 1 to 64, found a number (100); using 64"], "clamped", "64" },
        { "\"clamped\": -3", [$"{At}.clamped: expected an integer from 1 to 64, found a number (-3); using 1"], "clamped", "1" },
        { "\"extent\": [1, -2, 3]", [$"{At}.extent: expected every component from 0 up, found [1, -2, 3]; keeping [1, 1, 1]"], "extent", "[1, 1, 1]" },
        { "\"extent\": [0, 2, 3]", [], "extent", "[0, 2, 3]" },
        { "\"shader\": \"Toon\"", [$"{At}.shader: expected one of Lit, Unlit, found a string ('Toon'); keeping 'Lit'"], "shader", "Lit" },
        { "\"shader\": null", [$"{At}.shader: expected one of Lit, Unlit, found null; keeping 'Lit'"], "shader", "Lit" },
        { "\"shader\": \"Unlit\"", [], "shader", "Unlit" },
        { "\"few\": [1, 2, 3, 4, 5]", [$"{At}.few: expected at most 3 entries, found an array of 5; the first 3 are kept"], "few", "[1, 2, 3]" },
        // What is cut off is not read at all: the fourth entry's error never comes.
        {
            "\"few\": [1, \"x\", 3, \"y\"]",
            [$"{At}.few: expected at most 3 entries, found an array of 4; the first 3 are kept", $"{At}.few[1]: expected an integer, found a string ('x')"],
            "few", "[1, 0, 3]"
        },
        {
            "\"counters\": [\"variables/Coins.asset.json\", null, \"\"]",
            [
                $"{At}.counters[1]: expected a Counter (every entry must be set), found null; the entry stays empty",
                $"{At}.counters[2]: expected a Counter (every entry must be set), found a string (''); the entry stays empty",
            ],
            "counters", "[Coins, null, null]"
        },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_checked_setting_outside_its_range_is_an_error_naming_the_range_and_what_the_field_keeps(
        string fields, string[] expected, string field, string value)
    {
        var w = LoadScene($$"""{ "name": "T", "components": [ { "type": "Tuned", "fields": { {{fields}} } } ] }""");

        Assert.Equal(expected, TestContent.Errors(w));
        var tuned = w.FindObjectOfType<Tuned>()!;
        // Reflection lets the table name the field; with a name that is not a public field,
        // GetField gives null and the test throws.
        Assert.Equal(value, Shown(typeof(Tuned).GetField(field)!.GetValue(tuned)));
    }

    [Fact]
    public void An_override_outside_the_range_keeps_the_prefabs_value()
    {
        _content.With("prefabs/T.prefab.json", """
            { "objects": [ { "name": "T", "components": [ { "type": "Tuned", "fields": { "share": 0.25, "size": 70 } } ] } ] }
            """);
        var w = LoadScene("""
            { "prefab": "prefabs/T.prefab.json", "overrides": [ { "target": ":Tuned", "fields": { "share": 7 } } ] }
            """);

        // The prefab is bound first: 70 is refused and size stays 4, while 0.25 replaces the
        // initial share of 0.5. The override's 7 is then refused against that state, so 0.25 stays
        // and not 0.5.
        Assert.Equal(
            [
                "prefabs/T.prefab.json: $.objects[0].components[0].fields.size: expected an integer from 1 to 64, found a number (70); keeping 4",
                "scenes/S.scene.json: $.objects[0].overrides[0].fields.share: expected a number from 0 to 1, found a number (7); keeping 0.25",
            ],
            TestContent.Errors(w));
        Assert.Equal(0.25f, w.FindObjectOfType<Tuned>()!.share);
    }

    [Theory]
    [InlineData("""{ "name": "A", "name": "B" }""", "$.objects[0].name")]
    [InlineData("""{ "transform": { "position": [1, 0, 0], "position": [2, 0, 0] } }""", "$.objects[0].transform.position")]
    [InlineData("""{ "components": [ { "type": "Gadget", "fields": { "speed": 1, "speed": 2 } } ] }""", "$.objects[0].components[0].fields.speed")]
    [InlineData("""{ "components": [ { "type": "Gadget", "fields": { "setting": { "constant": 1, "constant": 2 } } } ] }""", "$.objects[0].components[0].fields.setting.constant")]
    [InlineData("""{ "components": [ { "type": "Gadget", "fields": { "onHit": [ { "target": "#r:Recorder", "target": "#r:Recorder", "method": "Ping" } ] } } ] }""", "$.objects[0].components[0].fields.onHit[0].target")]
    [InlineData("""{ "components": [ { "type": "Gadget", "type": "Gadget" } ] }""", "$.objects[0].components[0].type")]
    public void A_key_given_twice_is_an_error_at_the_repeat(string entry, string path)
    {
        // The second object gives '#r:Recorder' something to point at, so that the repeated key is
        // the one error. It comes after the entry, which keeps the entry at objects[0].
        var w = LoadScene($$"""{{entry}}, { "id": "r", "name": "R", "components": [ { "type": "Recorder" } ] }""");

        // The key is the text after the last dot of the path: '$.objects[0].transform.position'
        // gives 'position'.
        Assert.Equal(
            [$"scenes/S.scene.json: {path}: the key '{path[(path.LastIndexOf('.') + 1)..]}' is given more than once in this object; the last one counts"],
            TestContent.Errors(w));
    }

    [Fact]
    public void The_last_of_repeated_keys_counts_everywhere_and_the_earlier_values_are_not_read()
    {
        // This asset is reached through the gadget's counter field, and its repeat is reported
        // under its own file name, not the scene's.
        _content.With("variables/Twice.asset.json", """{ "type": "Counter", "fields": { "_defaultValue": 1, "_defaultValue": 2 } }""");
        var w = LoadScene("""
            { "name": "A", "name": "B", "transform": { "position": [1, 0, 0], "position": [2, 0, 0] },
              "components": [ { "type": "Gadget", "fields": {
                "speed": "fast", "speed": 2, "count": 1, "count": 2, "count": 3, "counter": "variables/Twice.asset.json" } } ] }
            """);

        var errors = TestContent.Errors(w);
        // name, position, speed, count twice and the asset's _defaultValue; no type error for the unread "fast".
        Assert.True(errors.Length == 6, string.Join("\n", errors));
        Assert.Contains("variables/Twice.asset.json: $.fields._defaultValue: the key '_defaultValue' is given more than once in this object; the last one counts", errors);
        var gadget = w.FindObjectOfType<Gadget>()!;
        Assert.Equal("B", gadget.GameObject.Name);
        Assert.Equal(new Vector3(2, 0, 0), gadget.Transform.Position);
        Assert.Equal(2f, gadget.speed);
        // Three values make two repeats, so count adds two of the six lines, and the third value
        // is the one kept.
        Assert.Equal(3, gadget.count);
        Assert.Equal(2, gadget.counter!.DefaultValue);
    }

    [Fact]
    public void A_rule_on_a_field_it_does_not_fit_is_reported_and_the_value_is_bound_unchecked()
    {
        var w = LoadScene("""{ "components": [ { "type": "Misfit", "fields": { "label": "x", "number": 5, "numbers": [1] } } ] }""");

        Assert.Equal(
            [
                $"{At}.label: Misfit.label has [ValidRange] but is not a number or a vector; its value is not checked",
                $"{At}.number: Misfit.number has [OneOf] but is not a string; its value is not checked",
                $"{At}.numbers: Misfit.numbers has [NoEmptyEntries] but is not an array or a list of strings or references; its value is not checked",
            ],
            TestContent.Errors(w));
        // Reporting the misplaced rule does not cost the value: the three fields still hold what
        // the file gave.
        var misfit = w.FindObjectOfType<Misfit>()!;
        Assert.Equal(("x", 5, 1), (misfit.label, misfit.number, misfit.numbers.Single()));
    }

    [Fact]
    public void Every_rule_on_an_engine_setting_fits_its_field()
    {
        // Open generic types are skipped, as no instance of them can exist until their type
        // parameters are filled in. OfType drops the nulls, so fields without rules and rules
        // without a misuse fall away and only messages are left.
        var misuses = typeof(World).Assembly.GetTypes()
            .Where(t => !t.ContainsGenericParameters && (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)))
            .SelectMany(t => SerializedFields.For(t).All)
            .Select(f => f.Rules?.Misuse)
            .OfType<string>()
            .ToArray();
        Assert.Empty(misuses);
        Assert.NotNull(SerializedFields.For(typeof(Texture2D)).Find("_height")!.Rules); // the scan sees the rules
    }

    [Fact]
    public void The_engines_texture_sizes_and_shader_names_are_checked_where_an_asset_sets_them()
    {
        _content
            .With("textures/Tall.asset.json", """{ "type": "Texture2D", "fields": { "_width": 0, "_height": 10000 } }""")
            .With("materials/Toon.asset.json", """{ "type": "Material", "fields": { "_shaderName": "Toon" } }""");
        var w = _content.CreateWorld();

        var texture = w.Assets.Load<Texture2D>("textures/Tall.asset.json")!;
        var material = w.Assets.Load<Material>("materials/Toon.asset.json")!;

        // The sizes are pulled to the nearest end, 0 to 1 and 10000 to 8192, while the unknown
        // shader name is refused and the old one kept. The lines come in the order of the loads
        // above.
        Assert.Equal(
            [
                "textures/Tall.asset.json: $.fields._width: expected an integer from 1 to 8192, found a number (0); using 1",
                "textures/Tall.asset.json: $.fields._height: expected an integer from 1 to 8192, found a number (10000); using 8192",
                "materials/Toon.asset.json: $.fields._shaderName: expected one of Lit, Unlit, Road, found a string ('Toon'); keeping 'Lit'",
            ],
            TestContent.Errors(w));
        // Ties the 8192 in the message to MaxSize; if the constant changes, the expected text must
        // change with it.
        Assert.Equal((1, Texture2D.MaxSize), (texture.Width, texture.Height));
        Assert.Equal(Material.LitShader, material.ShaderName);
    }

    /// <summary>
    /// The order of the arms matters. A string is also an IEnumerable and would be listed letter by
    /// letter if that arm came first, and Vector3 is also IFormattable and would lose its square
    /// brackets. Entries of a list go back through this method, so an empty one is shown as 'null'.
    /// The invariant culture keeps the decimal point on machines set to a comma.
    /// </summary>
    private static string Shown(object? value) => value switch
    {
        null => "null",
        string s => s,
        Vector3 v => $"[{Shown(v.X)}, {Shown(v.Y)}, {Shown(v.Z)}]",
        EngineObject o => o.Name,
        IEnumerable items => $"[{string.Join(", ", items.Cast<object?>().Select(Shown))}]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString()!,
    };
}
