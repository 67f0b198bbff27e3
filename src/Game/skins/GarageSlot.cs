using Engine.Core;
using Engine.UI;

namespace _Project;

/// <summary>
/// One skin in the garage: its car turning in <see cref="view"/>, its price or state, and the marks of its state
/// (locked and too dear, affordable, owned, selected). Hovering, focusing or pressing it shows it on the garage's
/// stage; pressing an owned skin also selects it. Made by <see cref="GarageScreen"/> from its slot template.
/// </summary>
public sealed class GarageSlot : Component, IPointerEnterHandler
{
    public RectTransform? view;
    public Image? background;
    public TextLabel? label;
    public GameObject? coinIcon;
    public GameObject? lockIcon;
    public GameObject? selectedMark;

    public Color lockedColor = new(0.05f, 0.06f, 0.12f, 0.55f);
    public Color affordableColor = new(1f, 0.82f, 0.25f, 0.22f);
    public Color ownedColor = new(1f, 1f, 1f, 0.1f);
    public Color selectedColor = new(0.24f, 0.64f, 0.36f, 0.4f);
    public Color tooDearText = new(0.62f, 0.66f, 0.78f, 1f);
    public Color affordableText = new(1f, 0.85f, 0.3f, 1f);
    public Color ownedText = new(1f, 1f, 1f, 1f);

    internal Skin? skin;
    internal GarageScreen? screen;
    internal GarageState shown = (GarageState)(-1);
    private bool _wasFocused;

    public void OnPointerEnter(PointerEventData eventData) => screen?.preview(skin);

    /// <summary>The slot's button: shows the skin and, when it is owned, selects it.</summary>
    public void press() => screen?.press(skin);

    /// <summary>Brings the marks and the label in line with the skin's state.</summary>
    internal void refresh(GarageState state)
    {
        if (state == shown || skin is null)
        {
            return;
        }

        shown = state;
        coinIcon?.SetActive(state is GarageState.TooDear or GarageState.Affordable);
        lockIcon?.SetActive(state == GarageState.TooDear);
        selectedMark?.SetActive(state == GarageState.Selected);
        if (background is not null)
        {
            background.Color = state switch
            {
                GarageState.TooDear => lockedColor,
                GarageState.Affordable => affordableColor,
                GarageState.Selected => selectedColor,
                _ => ownedColor,
            };
        }

        if (label is not null)
        {
            label.Text = state switch
            {
                GarageState.TooDear or GarageState.Affordable => GarageScreen.priceText(skin.Cost),
                GarageState.Selected => "DRIVING",
                _ => "OWNED",
            };
            label.Color = state switch
            {
                GarageState.TooDear => tooDearText,
                GarageState.Affordable => affordableText,
                _ => ownedText,
            };
        }
    }

    // Keys and the pad move the focus: the focused skin goes on the stage, as a hovered one does.
    protected override void Update()
    {
        bool focused = World.Ui.SelectedObject == GameObject;
        if (focused && !_wasFocused)
        {
            screen?.preview(skin);
        }

        _wasFocused = focused;
    }
}
