/*
 * Checks how the alpha, interactable and raycast settings of a CanvasGroup act on the objects
 * below it. Tests build small trees with UiFixture and look at the result in three ways: through
 * CanvasGroup.Combined, through the draw list, and by taps or raycasts at a point. The draw list
 * has to be rebuilt with BuildDrawList after a change before its items and vertices are read.
 * Boxes are given as x, y, width and height, so a tap position can be checked against them by
 * hand.
 */
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasGroupTests
{
    [Fact]
    public void AlphaMultipliesDownTheTreeUntilAGroupIgnoresItsParents()
    {
        var ui = new UiFixture();
        var outer = ui.Box("Outer", null, 0, 0, 400, 200);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.Box("Inner", outer.Transform, 0, 0, 200, 200);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = ui.ImageBox("Image", inner.Transform, 0, 0, 50, 50);
        // The colour's own alpha is multiplied in as well: 0.5 * 0.5 * 0.8 = 0.2 is what gets
        // drawn.
        image.Color = new Color(1, 1, 1, 0.8f);
        var free = ui.Box("Free", outer.Transform, 200, 0, 200, 200);
        var freeGroup = free.GameObject.AddComponent<CanvasGroup>();
        freeGroup.Alpha = 0.9f;
        // Cuts the chain here, so the image below shows 0.9 and not 0.45.
        freeGroup.IgnoreParentGroups = true;
        var freeImage = ui.ImageBox("FreeImage", free.Transform, 0, 0, 50, 50);
        var offGroup = ui.Box("Off", outer.Transform, 0, 0, 10, 10);
        offGroup.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        // A disabled group is passed over. If its 0 still counted, the image below would vanish;
        // instead it gets 0.5 from the outer group.
        offGroup.GameObject.GetComponent<CanvasGroup>()!.Enabled = false;
        var underDisabled = ui.ImageBox("UnderDisabled", offGroup.Transform, 0, 0, 5, 5);

        ui.World.Ui.BuildDrawList();

        Assert.Equal(0.2f, AlphaOf(ui, image), 4);
        Assert.Equal(0.9f, AlphaOf(ui, freeImage), 4);
        Assert.Equal(0.5f, AlphaOf(ui, underDisabled), 4);
        // Combined covers the groups alone and leaves out the image's colour: 0.5 * 0.5 = 0.25.
        CanvasGroup.Combined(image.GameObject, out float combined, out _, out _);
        Assert.Equal(0.25f, combined, 4);
    }

    [Fact]
    public void AGroupAddedOrDestroyedAfterAnAnswerChangesTheNextOne()
    {
        var ui = new UiFixture();
        var outer = ui.Box("Outer", null, 0, 0, 400, 200);
        var image = ui.ImageBox("Image", outer.Transform, 0, 0, 50, 50);
        // Asked before any group exists, so that an answer remembered from this call would show up
        // as wrong in the later ones.
        CanvasGroup.Combined(image.GameObject, out float alpha, out bool interactable, out _);
        Assert.Equal(1f, alpha);

        var group = outer.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        group.Interactable = false;
        CanvasGroup.Combined(image.GameObject, out alpha, out interactable, out _);
        Assert.Equal(0.5f, alpha);
        Assert.False(interactable);

        // A group on the queried object itself counts too, on top of its parent's: 0.5 * 0.5.
        var own = image.GameObject.AddComponent<CanvasGroup>();
        own.Alpha = 0.5f;
        CanvasGroup.Combined(image.GameObject, out alpha, out _, out _);
        Assert.Equal(0.25f, alpha);

        ui.World.Destroy(group);
        // The step lets the destruction take effect before the next question. The image's own
        // group remains, which gives 0.5 and leaves interaction allowed.
        ui.World.Step(1f / 60f);
        CanvasGroup.Combined(image.GameObject, out alpha, out interactable, out _);
        Assert.Equal(0.5f, alpha);
        Assert.True(interactable);
    }

    [Fact]
    public void AGroupAtZeroAlphaDrawsNothingButStillTakesThePointer()
    {
        var ui = new UiFixture();
        var panel = ui.Box("Panel", null, 0, 0, 400, 200);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        var image = ui.ImageBox("Image", panel.Transform, 0, 0, 100, 100);

        ui.World.Ui.BuildDrawList();

        // Alpha 0 leaves the image out of the draw items, yet a raycast at a point within its 100
        // x 100 box still finds it. Hiding a panel this way does not let clicks through.
        Assert.DoesNotContain(ui.World.Ui.DrawItems, d => d.Source == image);
        Assert.Same(image.GameObject, ui.World.Ui.Raycast(new(50, 50)));
    }

    [Fact]
    public void AGroupThatDoesNotBlockRaycastsLetsThePointerThroughToWhatIsBeneath()
    {
        var ui = new UiFixture();
        int below = 0, above = 0;
        ui.ButtonBox("Below", null, 0, 0, 200, 200, () => below++);
        var overlay = ui.Box("Overlay", null, 0, 0, 400, 200);
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        ui.ButtonBox("Above", overlay.Transform, 0, 0, 100, 100, () => above++);

        // The point lies in both buttons, and the one made later is on top, so it takes the first
        // tap. Once its group stops blocking, the same tap reaches the lower button.
        ui.Tap(50, 50);
        Assert.Equal((0, 1), (below, above));

        group.BlocksRaycasts = false;
        ui.Tap(50, 50);
        Assert.Equal((1, 1), (below, above));
    }

    [Fact]
    public void ANonInteractableGroupDisablesTheButtonsBelowAndStillCatchesThePointer()
    {
        var ui = new UiFixture();
        int below = 0, inside = 0, nested = 0;
        ui.ButtonBox("Below", null, 0, 0, 400, 200, () => below++);
        var panel = ui.Box("Panel", null, 0, 0, 200, 200);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var button = ui.ButtonBox("Inside", panel.Transform, 0, 0, 100, 100, () => inside++);
        var sub = ui.Box("Sub", panel.Transform, 100, 0, 100, 100);
        // A nested group cannot switch interaction back on: its true is combined with the parent's
        // false, and the button below it stays dead.
        sub.GameObject.AddComponent<CanvasGroup>().Interactable = true;
        ui.ButtonBox("Nested", sub.Transform, 0, 0, 100, 100, () => nested++);
        var disabled = UiFixture.NewSprite(ui.World, "grey", 8, 8);
        button.Transition = SelectableTransition.SpriteSwap;
        button.DisabledSprite = disabled;

        group.Interactable = false;
        ui.Tap(50, 50);
        // x = 150 falls in the Sub box, which spans 100 to 200, so this tap aims at the nested
        // button. The Below button lies under both points, and its count of 0 shows that the panel
        // swallowed the taps.
        ui.Tap(150, 50);

        Assert.Equal((0, 0, 0), (below, inside, nested));
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Same(disabled, button.Image!.ActiveSprite);

        group.Interactable = true;
        ui.Tap(50, 50);
        ui.Tap(150, 50);
        Assert.Equal((0, 1, 1), (below, inside, nested));
        Assert.NotSame(disabled, button.Image!.ActiveSprite);
    }

    /// <summary>
    /// Reads the alpha as drawn, from the first vertex of the graphic's first draw item. Call
    /// BuildDrawList first. A graphic with no item throws with its name, so that a missing one is
    /// not mistaken for alpha 0.
    /// </summary>
    private static float AlphaOf(UiFixture ui, Graphic g)
    {
        foreach (var item in ui.World.Ui.DrawItems)
        {
            if (item.Source == g)
            {
                return ui.World.Ui.Vertices[item.FirstVertex].Color.A;
            }
        }

        throw new InvalidOperationException($"{g.Name} was not drawn");
    }
}
