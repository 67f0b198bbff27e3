/*
 * Loads data assets, prefabs and resources through World.Assets, from the shipped content or from
 * files that a test adds to its own TestContent. A test arranges the files, creates the world,
 * loads by path or name, and then compares the instance, its fields and the lines logged as
 * errors. Sharing is checked with Assert.Same, since an equal copy would not let scenes and code
 * see the same state.
 */
using Engine.Core;

namespace Engine.Tests.Data;

/// <summary>Data assets: loaded once per world, named by their file, enabled after their fields are bound.</summary>
public sealed class AssetTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void An_asset_is_loaded_once_and_shared_by_scenes_and_code()
    {
        var w = TestContent.CreateWorld(TestContent.Shipped);
        w.Scenes.LoadScene("Level1");
        w.Step(1f / 60f);
        var fromLevel1 = w.Find("PlayerCar")!.GetComponent<Gadget>()!.counter!;
        w.Scenes.LoadScene("Level2");
        w.Step(1f / 60f);
        var fromLevel2 = w.Find("Level2Root")!.GetComponent<Gadget>()!.counter!;

        var fromCode = w.Assets.Load<Counter>("variables/Coins.asset.json");
        // The same file spelt with a leading ./ and a doubled slash; it must come out as the same
        // instance, not a second copy.
        var viaOddPath = w.Assets.Load<Counter>("./variables//Coins.asset.json");

        Assert.Same(fromLevel1, fromLevel2);
        Assert.Same(fromLevel1, fromCode);
        Assert.Same(fromLevel1, viaOddPath);
        Assert.Equal("Coins", fromCode!.Name);
        Assert.Equal("variables/Coins.asset.json", fromCode.AssetPath);
        // Two scenes and two loads asked for the asset, yet its enable step ran once.
        Assert.Equal(1, fromCode.EnableCount);
        Assert.Same(w, fromCode.World);
        Assert.Empty(TestContent.Errors(w));
    }

    [Theory]
    [InlineData(true, 25)]  // reset on load: the enable step saw the bound default
    [InlineData(false, 3)]  // opted out: the stored value stays
    public void Private_fields_of_a_generic_base_are_bound_before_the_enable_step(bool reset, int expected)
    {
        // The file stores 3 as the value and 25 as the default. With the reset on, the enable step
        // replaces the 3 with 25, which works only if the private fields were bound by then.
        _content.With("variables/V.asset.json", $$"""
            { "type": "Counter", "fields": { "_defaultValue": 25, "_value": 3, "_resetToDefaultValue": {{(reset ? "true" : "false")}} } }
            """);
        var w = _content.CreateWorld();

        var v = w.Assets.Load<Counter>("variables/V.asset.json")!;

        Assert.Equal(expected, v.Value);
        Assert.Equal(25, v.DefaultValue);
        Assert.Equal(reset, v.ResetsToDefault);
    }

    [Fact]
    public void Assets_that_refer_to_each_other_resolve_to_the_same_instances_and_enable_once_bound()
    {
        _content
            .With("a/A.asset.json", """{ "type": "Counter", "fields": { "other": "b/B.asset.json", "_defaultValue": 1 } }""")
            .With("b/B.asset.json", """{ "type": "Counter", "fields": { "other": "a/A.asset.json", "_defaultValue": 2 } }""");
        var w = _content.CreateWorld();

        // Loading a leads to b, whose field leads back to a while a is still being loaded, so that
        // inner lookup has to give the instance already begun rather than start another. The
        // counts of 1 show that the loop enabled neither of them twice.
        var a = w.Assets.Load<Counter>("a/A.asset.json")!;

        var b = a.other!;
        Assert.Same(a, b.other);
        Assert.Equal((1, 2), (a.Value, b.Value));
        Assert.Equal((1, 1), (a.EnableCount, b.EnableCount));
        Assert.Empty(TestContent.Errors(w));
    }

    [Theory]
    [InlineData("variables/Missing.asset.json", "variables/Missing.asset.json: no file 'variables/Missing.asset.json' under content/")]
    [InlineData("../Outside.asset.json", "../Outside.asset.json: '../Outside.asset.json' leaves content/ (\"..\" is not allowed)")]
    [InlineData("p/P.asset.json", "p/P.asset.json: expected a Counter, but 'p/P.asset.json' is a Palette")]
    [InlineData("p/Typo.asset.json", "p/Typo.asset.json: $.type: unknown type 'Countr'")]
    [InlineData("p/Comp.asset.json", "p/Comp.asset.json: $.type: expected a data asset class, found the component Gadget")]
    [InlineData("p/Scene.asset.json", "p/Scene.asset.json: $.fields.other: expected an asset path for a Counter, found the object reference '#car'")]
    [InlineData("p/P.json", "p/P.json: expected an asset path ending in .asset.json, found 'p/P.json'")]
    public void A_bad_asset_load_is_one_error_line_and_null(string path, string expected)
    {
        _content
            .With("p/P.asset.json", """{ "type": "Palette" }""")
            .With("p/P.json", """{ "type": "Palette" }""")
            .With("p/Typo.asset.json", """{ "type": "Countr" }""")
            .With("p/Comp.asset.json", """{ "type": "Gadget" }""")
            .With("p/Scene.asset.json", """{ "type": "Counter", "fields": { "other": "#car" } }""");
        var w = _content.CreateWorld();

        var result = w.Assets.Load<Counter>(path);

        Assert.Equal([expected], TestContent.Errors(w));
        // Here the bad reference is in one field of an otherwise readable Counter, so only the
        // error line is checked and nothing is claimed about the result.
        if (path != "p/Scene.asset.json")
        {
            Assert.Null(result);
        }
    }

    [Fact]
    public void Resources_load_by_name_and_a_missing_one_is_null_without_an_error()
    {
        var w = TestContent.CreateWorld(TestContent.Shipped);

        var settings = w.Assets.LoadResource<Palette>("Settings");
        var banner = w.Assets.LoadResource<GameObject>("Banner");
        // Asking for a component type gives the one on the prefab's object, the same instance that
        // GetComponent finds.
        var bannerRecorder = w.Assets.LoadResource<Recorder>("Banner");
        var missing = w.Assets.LoadResource<Palette>("NoSuchThing");

        Assert.Equal("Settings", settings!.Name);
        Assert.Equal([new Color(0x33 / 255f, 0x66 / 255f, 0x99 / 255f, 1f)], settings.colours);
        Assert.Equal("Banner", banner!.Name);
        Assert.Same(banner.GetComponent<Recorder>(), bannerRecorder);
        Assert.Null(missing);
        Assert.Empty(TestContent.Errors(w));

        // Comes after the empty check, because its error would break that one. An unknown name is
        // quietly null, but a name that leaves content/ also logs a line.
        Assert.Null(w.Assets.LoadResource<Palette>("../build"));
        Assert.Equal(["Resource '../build': '../build' leaves content/ (\"..\" is not allowed)"], TestContent.Errors(w));
    }
}
