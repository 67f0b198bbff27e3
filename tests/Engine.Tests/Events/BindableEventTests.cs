/*
 * Exercises BindableEvent both through bindings written in scene JSON, which are resolved when the
 * scene loads, and through events built directly in code. Most tests go through Load, which writes
 * a small project, loads its scene and returns the Gadget that owns the events and the Recorder
 * that notes each call it receives. A test then raises onHit or onScore and compares the
 * Recorder's Calls, so both the arguments and the order are checked. Content files must be written
 * before CreateWorld and LoadScene read them.
 */
using Engine.Core;
using Engine.Core.Events;
using Engine.Tests.Data;

namespace Engine.Tests.Events;

/// <summary>Bindable events: data bindings with their fixed argument, code handlers, order and snapshot rules.</summary>
public sealed class BindableEventTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case and disposes it afterwards, so
    /// files written by one case are not seen by the next.
    /// </summary>
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>Loads a scene whose Gadget "Subject" has the given onHit / onScore bindings.</summary>
    private (World World, Gadget Gadget, Recorder Recorder) Load(string onHit, string onScore = "[]")
    {
        // The binding texts are pasted into the scene as raw JSON, so callers must pass a whole
        // array, brackets included. The doubled dollar sign makes double braces the insertion
        // marks and leaves single braces as plain JSON.
        _content
            .With("build.json", """{ "scenes": ["S"] }""")
            .With("variables/Coins.asset.json", """{ "type": "Counter", "fields": { "_defaultValue": 10 } }""")
            .With("variables/Bonus.asset.json", """{ "type": "Counter", "fields": { "_defaultValue": 5 } }""")
            .With("scenes/S.scene.json", $$"""
                { "objects": [
                  { "id": "rec", "name": "Rec", "components": [ { "type": "Recorder" } ] },
                  { "id": "hint", "name": "Hint" },
                  { "id": "subject", "name": "Subject", "components": [ { "type": "Gadget", "id": "gadget",
                    "fields": { "onHit": {{onHit}}, "onScore": {{onScore}} } } ] }
                ] }
                """);
        var w = _content.CreateWorld();
        w.Scenes.LoadScene("S");
        w.Step(1f / 60f);
        // A binding that could not be resolved fails the test here, with its message, and not
        // later as a puzzling missing call.
        Assert.Empty(TestContent.Errors(w));
        return (w, w.FindObjectOfType<Gadget>()!, w.FindObjectOfType<Recorder>()!);
    }

    /// <summary>
    /// The JSON value and the optional argType together choose the parameter type. For the
    /// overloaded Both, 2 selects int, 2.5 selects float, and argType "float" turns 2 into a float.
    /// Where the method has one float parameter, a whole 3 is accepted without a hint. A null has
    /// no type of its own, so the string case names one.
    /// </summary>
    [Theory]
    [InlineData("""{ "target": "#rec:Recorder", "method": "Ping" }""", "Ping")]
    [InlineData("""{ "target": "#rec:Recorder", "method": "TakeBool", "arg": true }""", "bool:True")]
    [InlineData("""{ "target": "#rec:Recorder", "method": "TakeInt", "arg": 7 }""", "int:7")]
    [InlineData("""{ "target": "#rec:Recorder", "method": "TakeFloat", "arg": 0.5 }""", "float:0.5")]
    [InlineData("""{ "target": "#rec:Recorder", "method": "TakeFloat", "arg": 3 }""", "float:3")]
    [InlineData("""{ "target": "#rec:Recorder", "method": "TakeString", "arg": "Go!" }""", "string:Go!")]
    [InlineData("""{ "target": "#rec:Recorder", "method": "TakeString", "arg": null, "argType": "string" }""", "string:")]
    [InlineData("""{ "target": "#rec:Recorder", "method": "TakeObject", "arg": "#hint" }""", "object:Hint")]
    [InlineData("""{ "target": "#rec:Recorder", "method": "TakeObject", "arg": null }""", "object:null")]
    [InlineData("""{ "target": "#rec:Recorder", "method": "TakeGadget", "arg": "#subject" }""", "gadget:Subject")]
    [InlineData("""{ "target": "#rec:Recorder", "method": "Both", "arg": 2 }""", "both-int:2")]
    [InlineData("""{ "target": "#rec:Recorder", "method": "Both", "arg": 2.5 }""", "both-float:2.5")]
    [InlineData("""{ "target": "#rec:Recorder", "method": "Both", "arg": 2, "argType": "float" }""", "both-float:2")]
    public void A_bound_method_is_called_with_its_fixed_argument(string binding, string expected)
    {
        var (_, gadget, recorder) = Load($"[{binding}]");

        gadget.onHit.Invoke();
        // The second raise shows that the fixed argument stays with the binding and is not used
        // up.
        gadget.onHit.Invoke();

        Assert.Equal([expected, expected], recorder.Calls);
    }

    [Fact]
    public void Bindings_reach_scene_objects_assets_and_property_setters()
    {
        // The targets cover three forms: an object by id, an asset by path, and a component on an
        // object. Toggle is a property, and binding its name calls the setter.
        var (w, gadget, recorder) = Load("""
            [ { "target": "#hint", "method": "SetActive", "arg": false },
              { "target": "variables/Coins.asset.json", "method": "Add", "arg": 1 },
              { "target": "variables/Coins.asset.json", "method": "Add", "arg": "variables/Bonus.asset.json" },
              { "target": "#rec:Recorder", "method": "Toggle", "arg": true } ]
            """);
        // The value check below works because this load returns the same Counter instance that the
        // bindings changed; a separate copy would still read 10.
        var coins = w.Assets.Load<Counter>("variables/Coins.asset.json")!;

        gadget.onHit.Invoke();

        // Written so that it holds whether Find passes over inactive objects and gives null or
        // returns the object in its inactive state.
        Assert.False(w.Find("Hint") is { ActiveSelf: true });
        Assert.Equal(10 + 1 + 5, coins.Value); // Add(int), then the Add(Counter) overload
        Assert.True(recorder.Toggle);
    }

    [Fact]
    public void A_one_argument_event_passes_its_value_unless_the_binding_fixes_one()
    {
        // The three bindings differ in what happens to the raised value: Score receives it,
        // TakeInt gets its fixed 100 instead, and Ping has no parameter, so the value is dropped.
        var (_, gadget, recorder) = Load("[]", """
            [ { "target": "#rec:Recorder", "method": "Score" },
              { "target": "#rec:Recorder", "method": "TakeInt", "arg": 100 },
              { "target": "#rec:Recorder", "method": "Ping" } ]
            """);

        gadget.onScore.Invoke(3);

        Assert.Equal(["score:3", "int:100", "Ping"], recorder.Calls);
    }

    [Fact]
    public void Data_bindings_run_first_then_code_handlers_in_the_order_added()
    {
        var (_, gadget, recorder) = Load("""[ { "target": "#rec:Recorder", "method": "Ping" } ]""");
        // The local handlers write into the Recorder's own list, so bindings and code handlers
        // show up in one sequence.
        var calls = recorder.Calls;
        void First() => calls.Add("first");
        void Second() => calls.Add("second");

        gadget.onHit.AddListener(First);
        gadget.onHit.AddListener(Second);
        gadget.onHit.AddListener(First);
        gadget.onHit.RemoveListener(First); // the most recently added one goes
        // This lambda is a new delegate that equals none of those added, so removing it must
        // change nothing and must not throw.
        gadget.onHit.RemoveListener(() => calls.Add("never added"));
        gadget.onHit.Invoke();

        // Before the removals the list was First, Second, First. Had the earlier First been taken
        // out, the result would end in "second", "first".
        Assert.Equal(["Ping", "first", "second"], calls);
    }

    [Fact]
    public void A_handler_that_changes_the_list_during_a_raise_changes_the_next_raise()
    {
        var ev = new BindableEvent<int>();
        var calls = new List<string>();
        void Late(int v) => calls.Add($"late:{v}");
        void Removed(int v) => calls.Add($"removed:{v}");
        void Changer(int v)
        {
            calls.Add($"changer:{v}");
            // The raise in progress goes through the handlers as they stood when it began. Late is
            // therefore not called for 1, while Removed, which comes after this handler, still is.
            ev.AddListener(Late);
            ev.RemoveListener(Removed);
        }

        ev.AddListener(Changer);
        ev.AddListener(Removed);
        ev.Invoke(1);
        // Left in place, Changer would log "changer:2" and add Late a second time.
        ev.RemoveListener(Changer);
        ev.Invoke(2);

        Assert.Equal(["changer:1", "removed:1", "late:2"], calls);
    }

    [Fact]
    public void A_binding_to_a_destroyed_component_is_skipped()
    {
        var (w, gadget, recorder) = Load("""[ { "target": "#rec:Recorder", "method": "Ping" } ]""");
        w.Destroy(recorder.GameObject);
        // The step gives the destruction a frame to finish before the event is raised. The test
        // still holds the Recorder object, so its Calls can be read afterwards.
        w.Step(1f / 60f);

        gadget.onHit.Invoke();

        Assert.Empty(recorder.Calls);
    }

    [Fact]
    public void A_bad_binding_is_left_out_and_the_good_ones_stay()
    {
        // Load cannot be used here because it insists on a scene without errors. Entries 0 and 4
        // are good; 1 names an unknown method, 2 an unknown id, and 3 gives text where a bool is
        // declared. Good ones stand at both ends to show that an error does not stop the reading
        // of the rest.
        _content
            .With("build.json", """{ "scenes": ["S"] }""")
            .With("scenes/S.scene.json", """
                { "objects": [
                  { "id": "rec", "name": "Rec", "components": [ { "type": "Recorder" } ] },
                  { "name": "Subject", "components": [ { "type": "Gadget", "fields": { "onHit": [
                      { "target": "#rec:Recorder", "method": "Ping" },
                      { "target": "#rec:Recorder", "method": "Missing" },
                      { "target": "#nobody", "method": "Ping" },
                      { "target": "#rec:Recorder", "method": "TakeBool", "arg": "yes", "argType": "bool" },
                      { "target": "#rec:Recorder", "method": "TakeInt", "arg": 4 } ] } } ] }
                ] }
                """);
        var w = _content.CreateWorld();
        w.Scenes.LoadScene("S");
        w.Step(1f / 60f);
        var path = "scenes/S.scene.json: $.objects[1].components[0].fields.onHit";

        // The whole list is compared, so the errors must come in the order of the array, and the
        // two good bindings must report nothing.
        Assert.Equal(
            [
                $"{path}[1].method: Recorder has no public method 'Missing' that returns nothing and takes at most one parameter",
                $"{path}[2].target: no object or component with id 'nobody' in this file",
                $"{path}[3].arg: expected true or false, found a string ('yes')",
            ],
            TestContent.Errors(w));
        var gadget = w.FindObjectOfType<Gadget>()!;
        gadget.onHit.Invoke();
        Assert.Equal(["Ping", "int:4"], w.FindObjectOfType<Recorder>()!.Calls);
    }

    [Fact]
    public void A_binding_that_does_not_fit_the_method_is_refused_in_code_too()
    {
        var ev = new BindableEvent<string>();
        var recorder = new Recorder();
        var takeInt = typeof(Recorder).GetMethod(nameof(Recorder.TakeInt))!;

        // Dynamic means that the method is to receive the event's own value, here a string, which
        // TakeInt cannot accept. CanBind returns the reason as text, while AddBinding below throws
        // for the same mismatch and adds nothing.
        var problem = ev.CanBind(recorder, takeInt, BindingArgumentKind.Dynamic, null);

        Assert.Equal("'TakeInt' takes Int32; expected a method taking the event's String", problem);
        Assert.Throws<ArgumentException>(() => ev.AddBinding(new EventBinding(recorder, takeInt, BindingArgumentKind.Dynamic)));
        Assert.Empty(ev.Bindings);
    }
}
