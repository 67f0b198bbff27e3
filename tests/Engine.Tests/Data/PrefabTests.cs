/*
 * Checks that prefab instances in a scene get their own copy of the template's objects, with
 * references and bindings led into that copy and overrides laid on top. The first three tests load
 * the shipped Level1 and compare its PlayerCar, which has overrides, with its Rival, which shows
 * the template's values. The others write small content folders of their own to provoke one error
 * each, and check both the message and what is still loaded.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Data;

/// <summary>Prefab instances placed by a scene file, with their overrides, as the shipped test level does.</summary>
public sealed class PrefabTests
{
    /// <summary>
    /// Reads the folder shipped beside the tests rather than a temp folder, so there is nothing to
    /// dispose. Each call builds a new world, so changes made by one test don't reach another.
    /// </summary>
    private static World LoadLevel1()
    {
        var w = TestContent.CreateWorld(TestContent.Shipped);
        w.Scenes.LoadScene("Level1");
        w.Step(1f / 60f);
        return w;
    }

    [Fact]
    public void An_instance_takes_its_own_settings_and_the_overrides_and_keeps_the_rest_of_the_template()
    {
        var w = LoadLevel1();
        // Checked first, so that a loading error shows up as its own message and not as a null or
        // wrong value further down.
        Assert.Empty(TestContent.Errors(w));

        var car = w.Find("PlayerCar")!;
        Assert.Equal(new Vector3(0, 0, 5), car.Transform.LocalPosition);
        var gadget = car.GetComponent<Gadget>()!;
        Assert.Equal(12f, gadget.speed);                       // overridden
        Assert.Equal("Coins", gadget.counter!.Name);           // from the template
        var body = car.Transform.Find("Body")!.GameObject;
        Assert.Same(body, gadget.target);                       // template reference, remapped into this instance
        // The same remapping in the other direction: the child's reference leads up to the Gadget
        // on this instance's root.
        Assert.Same(car.GetComponent<Gadget>(), body.GetComponent<Gadget>()!.buddy);
        Assert.False(body.ActiveSelf);                          // object override
        Assert.False(body.GetComponent<Gadget>()!.Enabled);     // component override

        var wheel = car.Transform.Find("FrontWheel")!.GameObject; // a nested prefab, renamed by the override
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), wheel.Transform.LocalScale);
        Assert.Equal(Mood.Angry, wheel.GetComponent<Gadget>()!.mood);
        Assert.Same(wheel.GetComponent<Gadget>(), gadget.buddy);  // an override referring into the instance

        // A component added by the scene, referring to another scene object.
        Assert.Same(w.Find("HUD"), car.GetComponent<Recorder>()!.partner);
    }

    [Fact]
    public void Two_instances_of_one_prefab_are_independent()
    {
        var w = LoadLevel1();
        var car = w.Find("PlayerCar")!.GetComponent<Gadget>()!;
        var rival = w.Find("Rival")!.GetComponent<Gadget>()!;

        // PlayerCar overrides this speed with 12. The 5 here shows that the override went to that
        // instance and not into the shared template.
        Assert.Equal(5f, rival.speed);
        Assert.Same(rival.Transform.Find("Body")!.GameObject, rival.target);
        Assert.NotSame(car.target, rival.target);
        Assert.Same(car.counter, rival.counter); // one asset for both
        Assert.True(rival.Transform.Find("Body")!.GameObject.ActiveSelf);
        // The child still has its template name here, while in PlayerCar the same wheel is found
        // as "FrontWheel".
        Assert.NotNull(rival.Transform.Find("Wheel"));
    }

    [Fact]
    public void Bindings_inside_a_prefab_call_the_instance_and_overridden_bindings_replace_the_template_list()
    {
        var w = LoadLevel1();
        var rival = w.Find("Rival")!;
        var rivalBody = rival.Transform.Find("Body")!.GetComponent<Gadget>()!;
        var hud = w.Find("HUD")!.GetComponent<Recorder>()!;

        rival.GetComponent<Gadget>()!.onHit.Invoke();   // the template's binding: switch off this instance's body
        // This body is inactive and its Gadget disabled by overrides, yet invoking its event
        // directly still runs the binding.
        w.Find("PlayerCar")!.Transform.Find("Body")!.GetComponent<Gadget>()!.onHit.Invoke();

        Assert.False(rivalBody.Enabled);
        Assert.True(w.Find("PlayerCar")!.GetComponent<Gadget>()!.Enabled);
        // One entry in all: the car's overridden binding reached the HUD, and the rival's template
        // binding did not.
        Assert.Equal(["int:3"], hud.Calls);
    }

    /// <summary>
    /// A target is a path from the instance's root, with an optional ":Type" to pick a component.
    /// "Lid" is a child object, "Lid:Recorder" a component on it, and ":Gadget", with nothing
    /// before the colon, a component on the root itself.
    /// </summary>
    [Theory]
    [InlineData("""{ "target": "Nope", "active": false }""", "$.objects[0].overrides[0].target: 'Box' has no child named 'Nope' (in 'Nope')")]
    [InlineData("""{ "target": "Lid:Recorder", "fields": {} }""", "$.objects[0].overrides[0].target: 'Lid' has no Recorder component")]
    [InlineData("""{ "target": "Lid", "fields": {} }""", "$.objects[0].overrides[0].fields: \"fields\" needs a component target (\"Lid:Type\")")]
    [InlineData("""{ "target": ":Gadget", "fields": { "count": "x" } }""", "$.objects[0].overrides[0].fields.count: expected an integer, found a string ('x')")]
    public void A_bad_override_is_reported_and_the_instance_still_loads(string overrideJson, string expected)
    {
        using var content = new TestContent();
        // Box has a Gadget on its root and a Lid without components, so each row fails for just
        // the reason its message gives.
        content.With("build.json", """{ "scenes": ["S"] }""")
            .With("prefabs/Box.prefab.json", """{ "objects": [ { "name": "Box", "components": [ { "type": "Gadget" } ], "children": [ { "name": "Lid" } ] } ] }""")
            .With("scenes/S.scene.json", $$"""{ "objects": [ { "prefab": "prefabs/Box.prefab.json", "overrides": [ {{overrideJson}} ] } ] }""");
        var w = content.CreateWorld();

        w.Scenes.LoadScene("S");
        w.Step(1f / 60f);

        Assert.Equal(["scenes/S.scene.json: " + expected], TestContent.Errors(w));
        // The child is still there after the failed override, so the error costs the override and
        // not the instance.
        Assert.NotNull(w.Find("Box")!.Transform.Find("Lid"));
    }

    [Fact]
    public void A_prefab_that_places_itself_is_an_error_not_a_hang()
    {
        using var content = new TestContent();
        // No build.json or scene is needed, because the test asks the assets for the prefab
        // directly.
        content.With("prefabs/Loop.prefab.json", """{ "objects": [ { "name": "Loop", "children": [ { "prefab": "prefabs/Loop.prefab.json" } ] } ] }""");
        var w = content.CreateWorld();

        var template = w.Assets.LoadPrefab("prefabs/Loop.prefab.json");

        Assert.Equal(
            ["prefabs/Loop.prefab.json: $.objects[0].children[0].prefab: prefab 'prefabs/Loop.prefab.json' places itself (directly or through other prefabs)"],
            TestContent.Errors(w));
        // The template is still returned, but the child that would have placed the prefab again is
        // left out, which ends the recursion.
        Assert.Equal(0, template!.Transform.ChildCount);
    }

    [Fact]
    public void A_prefab_needs_exactly_one_root()
    {
        using var content = new TestContent();
        content.With("prefabs/Two.prefab.json", """{ "objects": [ { "name": "A" }, { "name": "B" } ] }""");
        var w = content.CreateWorld();

        var template = w.Assets.LoadPrefab("prefabs/Two.prefab.json");

        Assert.Equal(["prefabs/Two.prefab.json: $.objects: expected exactly one object (the prefab's root), found 2"], TestContent.Errors(w));
        // With two roots the first in the file is used, so the caller gets a template in spite of
        // the error.
        Assert.Equal("A", template!.Name);
    }
}
