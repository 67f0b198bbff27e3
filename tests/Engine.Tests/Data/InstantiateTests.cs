/*
 * Checks what World.Instantiate copies, what it leaves shared and when the copy wakes.
 * BuildTemplate wires a small tree with references of each kind the tests need, and the tests
 * compare the copy with the template by object identity. Recorder supplies the evidence for
 * timing: AwakeSaw shows what its fields held when Awake ran, and Calls shows which recorder an
 * event reached. The last test takes its template from a prefab file instead, where the template
 * itself must stay asleep.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Data;

/// <summary>Instantiate: a deep copy whose references inside the template point at the copy's own objects.</summary>
public sealed class InstantiateTests
{
    private static World NewWorld()
    {
        var w = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        // Turned on before any object is made, because the tests read the errors back from the log
        // at the end.
        w.Log.Capture = true;
        return w;
    }

    /// <summary>Root (Recorder, Gadget) with child Arm (Gadget); references inside, outside, to an asset and in an event.</summary>
    private static (GameObject Template, GameObject Outside, Counter Asset) BuildTemplate(World w)
    {
        var outside = w.CreateObject("Outside");
        var asset = w.CreateAsset<Counter>("Coins");

        var root = w.CreateObject("Root");
        var recorder = root.AddComponent<Recorder>();
        var rootGadget = root.AddComponent<Gadget>();
        var arm = w.CreateObject("Arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 1, 0);
        var armGadget = arm.AddComponent<Gadget>();

        recorder.gadget = armGadget;   // inside: component on a child
        recorder.partner = root;       // inside: the root itself
        rootGadget.target = arm;       // inside: a child object
        rootGadget.anchor = arm.Transform;
        // This Gadget hangs on an object that is not under Root, so the copy has to keep pointing
        // at this very instance.
        rootGadget.buddy = outside.AddComponent<Gadget>(); // outside the template
        // Mixes a child's component with the list's own owner; the copy needs a list of its own
        // with both entries replaced, in the same order.
        rootGadget.friends = [armGadget, rootGadget];
        rootGadget.counter = asset;
        // One binding holds two references into the template, the recorder it calls and the arm it
        // passes, and both have to be redirected.
        rootGadget.onHit.AddBinding(new Engine.Core.Events.EventBinding(
            recorder, typeof(Recorder).GetMethod(nameof(Recorder.TakeObject))!, Engine.Core.Events.BindingArgumentKind.Object, arm));
        // Closes a loop, root to arm and back, so neither copy can be finished before the other
        // exists.
        armGadget.buddy = rootGadget;  // a child pointing back up
        return (root, outside, asset);
    }

    [Fact]
    public void References_inside_the_template_point_at_the_copies_and_the_rest_stays_shared()
    {
        var w = NewWorld();
        var (template, outside, asset) = BuildTemplate(w);
        var parent = w.CreateObject("Parent");

        var copy = w.Instantiate(template, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        var arm = copy.Transform.Find("Arm")!.GameObject;
        // Finding a child called Arm would also succeed if the template's own had been reused,
        // hence the identity check.
        Assert.NotSame(template.Transform.GetChild(0).GameObject, arm);
        Assert.Equal(new Vector3(0, 1, 0), arm.Transform.LocalPosition);

        var recorder = copy.GetComponent<Recorder>()!;
        var rootGadget = copy.GetComponent<Gadget>()!;
        var armGadget = arm.GetComponent<Gadget>()!;
        Assert.Same(armGadget, recorder.gadget);
        Assert.Same(copy, recorder.partner);
        Assert.Same(arm, rootGadget.target);
        Assert.Same(arm.Transform, rootGadget.anchor);
        Assert.Equal([armGadget, rootGadget], rootGadget.friends);
        Assert.Same(rootGadget, armGadget.buddy);
        Assert.Same(outside.GetComponent<Gadget>(), rootGadget.buddy);
        Assert.Same(asset, rootGadget.counter);

        // The copy's event calls the copy's recorder with the copy's arm; the template's is untouched.
        rootGadget.onHit.Invoke();
        // A single entry here and none on the template's recorder show that the receiver was
        // redirected, not added to.
        Assert.Equal(["object:Arm"], recorder.Calls);
        Assert.Same(arm, rootGadget.onHit.Bindings[0].Argument);
        Assert.Empty(template.GetComponent<Recorder>()!.Calls);
        Assert.Empty(TestContent.Errors(w));
    }

    [Fact]
    public void The_copy_wakes_only_once_it_is_complete()
    {
        var w = NewWorld();
        var (template, _, _) = BuildTemplate(w);

        var copy = w.Instantiate(template);

        // Awake ran with the references already pointing into the copy.
        Assert.Equal(["Root:gadget=Arm:partner=Root"], copy.GetComponent<Recorder>()!.AwakeSaw);
        Assert.True(copy.Transform.GetChild(0).GameObject.ActiveInHierarchy);
        Assert.Same(w.Scenes.ActiveScene, copy.Scene);
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_copy_that_has_not_woken()
    {
        var w = NewWorld();
        var (template, _, _) = BuildTemplate(w);
        // Sets three separate switches: the child's own active flag, a component's Enabled and the
        // root's active flag. Each has to reach the copy by itself.
        template.Transform.GetChild(0).GameObject.SetActive(false);
        template.GetComponent<Gadget>()!.Enabled = false;
        template.SetActive(false);

        var copy = w.Instantiate(template);

        Assert.False(copy.ActiveSelf);
        Assert.False(copy.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(copy.GetComponent<Gadget>()!.Enabled);
        Assert.Empty(copy.GetComponent<Recorder>()!.AwakeSaw);

        // Activating the root wakes its recorder once, but Arm stays inactive because its own flag
        // was copied as off.
        copy.SetActive(true);
        Assert.Single(copy.GetComponent<Recorder>()!.AwakeSaw);
        Assert.False(copy.Transform.GetChild(0).GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_copy_placed_inside_its_own_template_copies_the_template_as_it_was()
    {
        var w = NewWorld();
        var (template, _, _) = BuildTemplate(w);

        // The new parent is the object being copied, so the copy joins the very tree it is made
        // from. If children were read after that, the copy would contain itself.
        var copy = w.Instantiate(template, template.Transform);

        Assert.Same(template.Transform, copy.Transform.Parent);
        Assert.Equal(1, copy.Transform.ChildCount); // only Arm, not itself
        // Arm and the copy.
        Assert.Equal(2, template.Transform.ChildCount);
    }

    [Fact]
    public void Instantiating_a_prefab_template_gives_a_live_copy_and_leaves_the_template_asleep()
    {
        using var content = new TestContent();
        content.With("prefabs/Button.prefab.json", """
            { "objects": [ { "name": "Button", "components": [ { "type": "Recorder", "fields": { "partner": "/Button/Label" } } ],
                             "children": [ { "name": "Label" } ] } ] }
            """);
        var w = content.CreateWorld();
        var list = w.CreateObject("List");

        var template = w.Assets.LoadPrefab("prefabs/Button.prefab.json")!;
        var first = w.Instantiate(template, list.Transform);
        var second = w.Instantiate(template, list.Transform);

        Assert.Empty(TestContent.Errors(w));
        Assert.False(template.ActiveInHierarchy);
        Assert.Empty(template.GetComponent<Recorder>()!.AwakeSaw);
        // The gadget is null because the file sets just "partner"; its path "/Button/Label" was
        // resolved before Awake.
        Assert.Equal(["Button:gadget=null:partner=Label"], first.GetComponent<Recorder>()!.AwakeSaw);
        // Each copy refers to its own Label, neither to the template's nor to the other copy's.
        Assert.Same(first.Transform.GetChild(0).GameObject, first.GetComponent<Recorder>()!.partner);
        Assert.Same(second.Transform.GetChild(0).GameObject, second.GetComponent<Recorder>()!.partner);
        // Children are appended, so the second copy follows the first, which has index 0.
        Assert.Equal(1, second.Transform.SiblingIndex);
        // Searches of the loaded scenes never find a template.
        Assert.Same(first.GetComponent<Recorder>(), w.FindObjectOfType<Recorder>(includeInactive: true));
    }
}
