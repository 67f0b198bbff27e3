using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The frame lays the interface out only after something it reads has changed. Each case settles a small screen,
/// makes one change, runs one frame, and holds what that frame shows against a full layout of the same state: a
/// change the frame missed would leave the rectangles where they were.
/// </summary>
public class LayoutOnChangeTests
{
    /// <summary>
    /// A list that sizes its entries (one by its layout element, a label, an image, one whose element is off) and a
    /// panel stretched over the screen.
    /// </summary>
    private sealed class Screen
    {
        public Screen()
        {
            Ui = new UiFixture(400, 400);
            List = Ui.Box("List", null, 0, 0, 100, 400);
            Group = List.GameObject.AddComponent<VerticalLayoutGroup>();
            Group.ChildControlHeight = true;
            Group.ChildForceExpandHeight = false;
            Fixed = Ui.Box("Fixed", List.Transform, 0, 0, 10, 10);
            Element = Fixed.GameObject.AddComponent<LayoutElement>();
            Element.PreferredHeight = 50;
            Label = Ui.Box("Label", List.Transform, 0, 0, 10, 10).GameObject.AddComponent<TextLabel>();
            Label.FontSize = 20;
            Label.Text = "aaaa";
            Picture = Ui.ImageBox("Picture", List.Transform, 0, 0, 10, 10);
            Picture.Sprite = UiFixture.NewSprite(Ui.World, "Small", 100, 30);
            Spare = Ui.Box("Spare", List.Transform, 0, 0, 10, 10);
            SpareElement = Spare.GameObject.AddComponent<LayoutElement>();
            SpareElement.PreferredHeight = 80;
            SpareElement.Enabled = false;
            Panel = Ui.Box("Panel", null, 0, 0, 0, 0);
            Panel.AnchorMin = Vector2.Zero;
            Panel.AnchorMax = Vector2.One;
            Panel.SizeDelta = Vector2.Zero;
            Ui.Frame();
            Ui.Frame();
        }

        public UiFixture Ui { get; }

        public RectTransform List { get; }

        public VerticalLayoutGroup Group { get; }

        public RectTransform Fixed { get; }

        public LayoutElement Element { get; }

        public TextLabel Label { get; }

        public Image Picture { get; }

        public RectTransform Panel { get; }

        public RectTransform Spare { get; }

        public LayoutElement SpareElement { get; }

        public Rect[] Rects() =>
            [Fixed.WorldRect, Label.RectTransform.WorldRect, Picture.RectTransform.WorldRect, Spare.WorldRect, Panel.WorldRect];
    }

    public static TheoryData<string> Changes() =>
    [
        "a layout element's preferred height",
        "a layout element turned on",
        "a layout element leaving the layout",
        "an entry hidden",
        "an entry's order among its siblings",
        "a new entry",
        "an entry destroyed",
        "a label's text",
        "a label's font size",
        "an image's sprite",
        "an image's state sprite",
        "the group's spacing",
        "the group's padding",
        "a rectangle's size",
        "a rectangle moved by its transform",
        "the screen size",
        "a size fitter added",
        "a size fitter destroyed",
        "the group replaced by a grid",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheFrameAfterAChangeShowsWhatAFullLayoutShows(string change)
    {
        var s = new Screen();
        var before = s.Rects();

        // Two frames: a destroyed object goes at the end of the first.
        Apply(s, change);
        s.Ui.Frame();
        s.Ui.Frame();
        var shown = s.Rects();
        s.Ui.World.Ui.UpdateLayout();
        var full = s.Rects();

        Assert.NotEqual(before, full);
        for (int i = 0; i < full.Length; i++)
        {
            RectTransformTests.AssertRect(full[i], shown[i]);
        }
    }

    private static void Apply(Screen s, string change)
    {
        switch (change)
        {
            case "a layout element's preferred height":
                s.Element.PreferredHeight = 80;
                break;
            case "a layout element turned on":
                s.SpareElement.Enabled = true;
                break;
            case "a layout element leaving the layout":
                s.Element.IgnoreLayout = true;
                break;
            case "an entry hidden":
                s.Fixed.GameObject.SetActive(false);
                break;
            case "an entry's order among its siblings":
                s.Picture.Transform.SetAsFirstSibling();
                break;
            case "a new entry":
                var added = s.Ui.Box("Added", s.List.Transform, 0, 0, 10, 10);
                added.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
                added.Transform.SetAsFirstSibling();
                break;
            case "an entry destroyed":
                s.Ui.World.Destroy(s.Fixed.GameObject);
                break;
            case "a label's text":
                // Wider than the list: it wraps onto three lines.
                s.Label.Text = "aaaa aaaa aaaa";
                break;
            case "a label's font size":
                s.Label.FontSize = 40;
                break;
            case "an image's sprite":
                s.Picture.Sprite = UiFixture.NewSprite(s.Ui.World, "Tall", 100, 90);
                break;
            case "an image's state sprite":
                s.Picture.OverrideSprite = UiFixture.NewSprite(s.Ui.World, "Pressed", 100, 60);
                break;
            case "the group's spacing":
                s.Group.Spacing = 12;
                break;
            case "the group's padding":
                s.Group.Padding = new RectPadding(0, 0, 30, 0);
                break;
            case "a rectangle's size":
                s.List.SizeDelta = new Vector2(100, 300);
                break;
            case "a rectangle moved by its transform":
                s.List.Transform.LocalPosition += new Vector3(25, 0, 0);
                break;
            case "the screen size":
                s.Ui.World.Input.SetScreenSize(300, 500);
                break;
            case "a size fitter added":
                // The list shrinks to its entries' preferred heights.
                s.List.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
                break;
            case "a size fitter destroyed":
                // Laid out once with the fitter, then without: its size change does not come back.
                var fitter = s.List.GameObject.AddComponent<ContentSizeFitter>();
                fitter.VerticalFit = FitMode.PreferredSize;
                s.Ui.Frame();
                s.Ui.World.Destroy(fitter);
                s.List.SizeDelta = new Vector2(100, 400);
                break;
            case "the group replaced by a grid":
                s.Ui.World.Destroy(s.Group);
                s.Ui.Frame();
                s.List.GameObject.AddComponent<GridLayoutGroup>().CellSize = new Vector2(30, 30);
                break;
            default:
                throw new ArgumentException($"no such change: {change}", nameof(change));
        }
    }

    public static TheoryData<string> PointerChanges() =>
    [
        "the top image stops taking the pointer",
        "a canvas group over the top image stops blocking it",
        "the top image hidden",
        "the top canvas sorted below",
        "the mask over the top image shrunk by its anchors",
    ];

    /// <summary>
    /// The graphics that take the pointer are gathered again only after a change too: a tap after each change must
    /// reach the button that is on top now.
    /// </summary>
    [Theory]
    [MemberData(nameof(PointerChanges))]
    public void APressAfterAChangeReachesWhatIsOnTopNow(string change)
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        ui.ButtonBox("Bottom", null, 0, 0, 200, 200, () => clicks.Add("bottom"));
        var upper = ui.NewCanvas("Upper", 1);
        var holder = ui.World.CreateObject("Holder", upper.Transform);
        var holderRect = holder.AddComponent<RectTransform>();
        holderRect.AnchorMin = Vector2.Zero;
        holderRect.AnchorMax = Vector2.One;
        holderRect.SizeDelta = Vector2.Zero;
        // Pinned at its lower-left corner, so that new anchors change its size and leave its transform where it is.
        holderRect.Pivot = Vector2.Zero;
        holderRect.AnchoredPosition = Vector2.Zero;
        holder.AddComponent<RectMask>();
        var group = holder.AddComponent<CanvasGroup>();
        var top = ui.ButtonBox("Top", holder.Transform, 0, 0, 200, 200, () => clicks.Add("top"));
        ui.Tap(50, 50);
        ui.Frame();

        switch (change)
        {
            case "the top image stops taking the pointer":
                top.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case "a canvas group over the top image stops blocking it":
                group.BlocksRaycasts = false;
                break;
            case "the top image hidden":
                top.GameObject.SetActive(false);
                break;
            case "the top canvas sorted below":
                upper.SortingOrder = -1;
                break;
            case "the mask over the top image shrunk by its anchors":
                // 40 x 20 in the corner: the tap lands outside the mask, and so misses the image it clips.
                holderRect.AnchorMax = new Vector2(0.1f, 0.1f);
                break;
            default:
                throw new ArgumentException($"no such change: {change}", nameof(change));
        }

        ui.Tap(50, 50);

        Assert.Equal(["top", "bottom"], clicks);
    }

    public static TheoryData<string> MaskMoves() =>
    [
        "by its transform",
        "by its anchored position",
        "with the object above it",
        "scaled with the object above it",
        "scaled itself",
    ];

    /// <summary>
    /// A button in a mask that moves or grows (with the mask) takes a tap at its new place: the clip the pointer's
    /// targets are cut to must follow, though a turn or a scale of the interface's other rectangles (a HUD wheel
    /// turning every frame) leaves the targets as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(MaskMoves))]
    public void AMaskedButtonThatMovedTakesATapAtItsNewPlace(string move)
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var frame = ui.Box("Frame", null, 0, 0, 400, 200);
        var mask = ui.Box("Mask", frame.Transform, 0, 0, 100, 100);
        mask.GameObject.AddComponent<RectMask>();
        ui.ButtonBox("Button", mask.Transform, 0, 0, 100, 100, () => clicks.Add("button"));
        ui.Tap(50, 50);
        ui.Frame();

        switch (move)
        {
            case "by its transform":
                mask.Transform.LocalPosition += new Vector3(200, 0, 0);
                break;
            case "by its anchored position":
                mask.AnchoredPosition = new Vector2(200, 0);
                break;
            case "with the object above it":
                frame.Transform.LocalPosition += new Vector3(200, 0, 0);
                break;
            case "scaled with the object above it":
                // Three times the size, from the lower-left corner: the button and its mask now reach x = 300.
                frame.Transform.LocalScale = new Vector3(3, 3, 1);
                break;
            case "scaled itself":
                mask.Transform.LocalScale = new Vector3(3, 3, 1);
                break;
            default:
                throw new ArgumentException($"no such move: {move}", nameof(move));
        }

        ui.Frame();
        ui.Tap(250, 50);

        Assert.Equal(["button", "button"], clicks);
    }
}
