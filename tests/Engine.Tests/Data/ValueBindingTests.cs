/*
 * Checks that each main kind of field value is read from a scene file, and that Instantiate then
 * carries the values over to a copy. Both tests begin with LoadGadgetScene, which writes a scene
 * with one fully filled Gadget on "Subject", plus the assets, prefab and objects it refers to. The
 * first test compares the loaded fields with the JSON; the second copies the object and checks
 * which values are duplicated and which stay shared. A new value kind needs an entry in the scene
 * text and an assertion in both tests.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Data;

/// <summary>The main value kinds, read from a scene file and carried over by Instantiate.</summary>
public sealed class ValueBindingTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    private World LoadGadgetScene()
    {
        // Fills the temp folder before the world is made. The paths in the scene, such as
        // "variables/Coins.asset.json", are relative to that folder and must match the names
        // written here.
        _content
            .With("build.json", """{ "scenes": ["S"] }""")
            .With("variables/Coins.asset.json", """{ "type": "Counter", "fields": { "_defaultValue": 3 } }""")
            .With("palettes/Warm.asset.json", """{ "type": "Palette", "fields": { "colours": ["#FF000080", [0, 1, 0]] } }""")
            .With("prefabs/Ball.prefab.json", """{ "objects": [ { "name": "Ball", "components": [ { "type": "Gadget" } ] } ] }""")
            .With("scenes/S.scene.json", """
                {
                  // comments and trailing commas are allowed in hand-written files
                  "objects": [
                    { "id": "anchor", "name": "Anchor", "children": [ { "name": "Tip" } ] },
                    { "id": "friend", "name": "Friend", "components": [ { "type": "Gadget", "id": "friendGadget" } ] },
                    { "name": "Subject", "tag": "Player", "layer": 5, "active": true,
                      "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
                      "components": [ { "type": "Gadget", "fields": {
                        "flag": true, "count": -4, "big": 5000000000, "small": 200, "speed": 2.5, "precise": 0.125,
                        "label": null, "mood": "Sleepy", "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4],
                        "turn": [0, 90, 0], "tint": [0.5, 0.25, 1],
                        "numbers": [3, 1, 2], "names": ["a", "b"], "points": [[0, 0, 1], [1, 0, 0]],
                        "setting": { "useConstant": false, "variable": "variables/Coins.asset.json" },
                        "span": { "from": 1, "to": 2 },
                        "rule": { "$type": "AllOf", "label": "both", "rules": [ { "$type": "AtLeast", "minimum": 3 } ] },
                        "maybe": 9,
                        "counter": "variables/Coins.asset.json", "palette": "palettes/Warm.asset.json",
                        "target": "/Anchor/Tip", "anchor": "#anchor", "buddy": "#friend",
                        "anything": "#friendGadget", "prefab": "prefabs/Ball.prefab.json",
                        "friends": ["#friend", "/Friend:Gadget"],
                        "_secret": 11,
                      } } ] },
                  ],
                }
                """);
        var w = _content.CreateWorld();
        w.Scenes.LoadScene("S");
        w.Step(1f / 60f);
        return w;
    }

    [Fact]
    public void Every_main_value_kind_binds_from_the_file()
    {
        var w = LoadGadgetScene();
        // Comes before the value checks, so that a field that failed to bind is reported with its
        // message and path.
        Assert.Empty(TestContent.Errors(w));

        var go = w.Find("Subject")!;
        Assert.Equal("Player", go.Tag);
        Assert.Equal(5, go.Layer);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // 0.9999 allows about 1.6 degrees of difference. The opposite sign would fail, though it
        // stands for the same rotation.
        Assert.True(Quaternion.Dot(MathUtil.Euler(0, 90, 0), go.Transform.LocalRotation) > 0.9999f);

        var g = go.GetComponent<Gadget>()!;
        Assert.True(g.flag);
        Assert.Equal(-4, g.count);
        // More than an int can hold (2147483647), so the value has to be read as a long all the
        // way.
        Assert.Equal(5000000000L, g.big);
        Assert.Equal(200, g.small);
        Assert.Equal(2.5f, g.speed);
        Assert.Equal(0.125, g.precise);
        Assert.Null(g.label);
        Assert.Equal(Mood.Sleepy, g.mood);
        Assert.Equal(new Vector2(1, 2), g.v2);
        Assert.Equal(new Vector3(1, 2, 3), g.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), g.v4);
        Assert.True(Quaternion.Dot(MathUtil.Euler(0, 90, 0), g.turn) > 0.9999f);
        // The file gives three numbers, and the missing alpha becomes 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), g.tint);
        Assert.Equal([3, 1, 2], g.numbers);
        Assert.Equal(["a", "b"], g.names);
        Assert.Equal([Vector3.UnitZ, Vector3.UnitX], g.points);
        Assert.False(g.setting.useConstant);
        Assert.Equal(7, g.setting.constant); // not named in the file: the class's own default stays
        // Two fields name the same asset path and get one and the same object, not two equal ones.
        Assert.Same(g.counter, g.setting.variable);
        Assert.Equal(new Span { from = 1, to = 2 }, g.span);
        var all = Assert.IsType<AllOf>(g.rule);
        Assert.Equal("both", all.label);
        Assert.Equal(3, Assert.IsType<AtLeast>(Assert.Single(all.rules)).minimum);
        Assert.Equal(9, g.maybe);
        Assert.Equal(3, g.counter!.Value);
        // The asset file sets no name; it comes from the file name, Coins.asset.json without its
        // extensions.
        Assert.Equal("Coins", g.counter.Name);
        // The hex form is red, green, blue, alpha: #FF000080 gives 255, 0, 0 and 128, each divided
        // by 255, so alpha is about 0.502. The second colour is an array of three and gets alpha
        // 1.
        Assert.Equal([new Color(1, 0, 0, 128 / 255f), new Color(0, 1, 0, 1)], g.palette!.colours);
        // "/Anchor/Tip" is a path of object names from the top of the scene, while "#anchor" in
        // the next field looks up an id.
        Assert.Equal("Tip", g.target!.Name);
        Assert.Same(w.Find("Anchor")!.Transform, g.anchor);
        // "#friend" is the id of an object, but the field holds a Gadget, so the reference goes on
        // to that object's component.
        Assert.Same(w.Find("Friend")!.GetComponent<Gadget>(), g.buddy);
        // Reaches the same component by the component's own id, "#friendGadget".
        Assert.Same(g.buddy, g.anything);
        Assert.Equal("Ball", g.prefab!.Name);
        Assert.False(g.prefab.ActiveInHierarchy); // a template never wakes
        // One entry is an id and the other a path with ":Gadget"; both lead to the same component,
        // and the duplicate is kept.
        Assert.Equal([g.buddy!, g.buddy!], g.friends);
        Assert.Equal(11, g.Secret);
    }

    [Fact]
    public void Instantiate_copies_every_value_kind_deeply()
    {
        var w = LoadGadgetScene();
        var original = w.Find("Subject")!;
        var g = original.GetComponent<Gadget>()!;
        // Set after loading and before the copy, so that the 0 expected in the copy shows that the
        // value was left behind.
        g.RuntimeOnly = 99;

        var copy = w.Instantiate(original);
        var c = copy.GetComponent<Gadget>()!;

        Assert.NotSame(g, c);
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(5, copy.Layer);
        Assert.Equal(original.Transform.LocalPosition, copy.Transform.LocalPosition);
        // Compared as tuples, so one assertion covers many fields. The rotation in the next one is
        // compared exactly, without a tolerance, because it is copied and not computed again.
        Assert.Equal((g.flag, g.count, g.big, g.small, g.speed, g.precise, g.label, g.mood), (c.flag, c.count, c.big, c.small, c.speed, c.precise, c.label, c.mood));
        Assert.Equal((g.v2, g.v3, g.v4, g.turn, g.span, g.maybe, g.Secret), (c.v2, c.v3, c.v4, c.turn, c.span, c.maybe, c.Secret));
        Assert.Equal(g.tint, c.tint);
        Assert.Equal(0, c.RuntimeOnly); // run-time state is not data

        // Collections and plain objects are copies, not shared.
        Assert.Equal(g.numbers, c.numbers);
        // Equal contents alone would also pass for a shared list, in which a change to the copy
        // would alter the original; hence the second check on identity.
        Assert.NotSame(g.numbers, c.numbers);
        Assert.Equal(g.names, c.names);
        Assert.NotSame(g.names, c.names);
        Assert.NotSame(g.setting, c.setting);
        Assert.Equal((g.setting.useConstant, g.setting.constant), (c.setting.useConstant, c.setting.constant));
        Assert.NotSame(g.rule, c.rule);
        // Follows the copy two levels down, to the AtLeast inside the AllOf, to show that nested
        // rules arrive with their class and values.
        Assert.Equal(3, Assert.IsType<AtLeast>(Assert.Single(Assert.IsType<AllOf>(c.rule).rules)).minimum);

        // References outside the copied tree and assets stay shared.
        Assert.Same(g.counter, c.counter);
        Assert.Same(g.setting.variable, c.setting.variable);
        Assert.Same(g.palette, c.palette);
        Assert.Same(g.buddy, c.buddy);
        Assert.Same(g.target, c.target);
        Assert.Same(g.prefab, c.prefab);
    }
}
