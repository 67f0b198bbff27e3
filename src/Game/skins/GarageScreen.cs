using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Ferrowin.VariableObjects;
using Tarvell.PellumSDK;

namespace _Project;

/// <summary>
/// The garage: every skin of <see cref="skins"/> in a slot with its car turning, the previewed skin large on the
/// stage with its name and state, one action button (buy it, drive it, or how many coins it still needs), and the
/// coin balance. Buying calls <see cref="Skin.Unlock"/> and then <see cref="Skin.Select"/> and is reported to
/// analytics as a custom event. The cars are scene objects placed each frame under their rectangles as the
/// camera sees them, so they line up with the interface at any window size.
/// </summary>
public sealed class GarageScreen : Component
{
    // The longest car look (nose to tail, bumpers included), the size a view's height is measured against.
    private const float CarLength = 2.3f;

    public SkinCollection? skins;
    public SkinVariable? selectedSkin;
    public PreviewSkinVariable? previewedSkin;
    public IntVariable? coins;

    public GameObject? slotPrefab;
    public Transform? slotParent;

    /// <summary>Where the previewed skin turns, large.</summary>
    public RectTransform? stage;
    public TextLabel? nameText;
    public TextLabel? stateText;
    public Button? actionButton;
    public Image? actionImage;
    public TextLabel? actionText;
    public Color buyColor = new(0.24f, 0.64f, 0.36f, 1f);
    public Color selectColor = new(0.2f, 0.45f, 0.85f, 1f);
    public Color idleColor = new(0.2f, 0.25f, 0.48f, 1f);

    /// <summary>Degrees a second the cars turn.</summary>
    public float spinSpeed = 40f;

    /// <summary>How far in front of the camera the cars stand, in world units.</summary>
    public float carDistance = 20f;

    /// <summary>Share of its view's height a car's length takes.</summary>
    public float carFill = 0.9f;

    /// <summary>The scene the Back button returns to (the menu).</summary>
    public int backScene;

    internal readonly List<GarageSlot> slots = new();
    internal readonly List<GameObject?> slotCars = new();
    internal GameObject? stageCar;
    internal Skin? stageSkin;
    internal float spin;

    /// <summary>The skin on the stage: the previewed one, else the one driven.</summary>
    internal Skin? shownSkin => previewedSkin?.Value ?? selectedSkin?.Value;

    internal static string priceText(int cost) => cost.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>Puts a skin on the stage, owned or not.</summary>
    public void preview(Skin? skin) => skin?.Preview();

    /// <summary>A slot was pressed: the skin goes on the stage, and an owned one is selected.</summary>
    public void press(Skin? skin)
    {
        if (skin is null)
        {
            return;
        }

        skin.Preview();
        skin.Select();
        refresh();
    }

    /// <summary>The action button: buys the staged skin when the balance pays for it, or selects it when owned.</summary>
    public void act()
    {
        var skin = shownSkin;
        if (skin is null)
        {
            return;
        }

        if (!skin.IsUnlocked)
        {
            int cost = skin.Cost;
            if (!skin.Unlock())
            {
                return;
            }

            reportPurchase(skin, cost);
        }

        skin.Select();
        refresh();
    }

    /// <summary>Back to the menu.</summary>
    public void back() => World.Scenes.LoadScene(backScene);

    protected override void Start()
    {
        bool ready = SettingsCheck.Require(this, skins, nameof(skins), "the garage shows no skins");
        ready &= SettingsCheck.Require(this, selectedSkin, nameof(selectedSkin), "the garage shows no skins");
        ready &= SettingsCheck.Require(this, slotPrefab, nameof(slotPrefab), "the garage shows no skins");
        ready &= SettingsCheck.Require(this, slotParent, nameof(slotParent), "the garage shows no skins");
        SettingsCheck.Require(this, coins, nameof(coins), "every skin shows as too dear");
        SettingsCheck.Require(this, actionButton, nameof(actionButton), "skins cannot be bought");
        if (!ready)
        {
            return;
        }

        // The stage opens on the car being driven.
        if (previewedSkin is not null)
        {
            previewedSkin.Value = selectedSkin!.Value;
        }

        GameObject? firstSlot = null;
        GameObject? drivenSlot = null;
        foreach (var skin in skins!)
        {
            if (skin is null)
            {
                continue;
            }

            var go = Instantiate(slotPrefab!, slotParent);
            var slot = go.GetComponent<GarageSlot>();
            if (slot is null)
            {
                SettingsCheck.Report(this, $"slotPrefab '{slotPrefab!.Name}' has no GarageSlot on its root", "the garage shows no skins");
                Destroy(go);
                return;
            }

            slot.skin = skin;
            slot.screen = this;
            slots.Add(slot);
            slotCars.Add(makeCar(skin));
            firstSlot ??= go;
            if (ReferenceEquals(skin, selectedSkin!.Value))
            {
                drivenSlot = go;
            }
        }

        refresh();
        World.Ui.SetSelected(drivenSlot ?? firstSlot);
    }

    protected override void Update()
    {
        refresh();
    }

    protected override void LateUpdate()
    {
        var camera = Camera.FindMain(World);
        if (camera is null)
        {
            return;
        }

        spin += spinSpeed * World.Time.DeltaTime;
        for (int i = 0; i < slots.Count; i++)
        {
            place(camera, slotCars[i], slots[i].view, spin + i * 37f);
        }

        if (stageCar is not null)
        {
            place(camera, stageCar, stage, spin * 0.6f + 200f);
        }
    }

    /// <summary>Brings the slots, the stage and the action button in line with the balance and the skins' states.</summary>
    internal void refresh()
    {
        int balance = coins?.Value ?? 0;
        var driven = selectedSkin?.Value;
        for (int i = 0; i < slots.Count; i++)
        {
            var skin = slots[i].skin;
            slots[i].refresh(stateOf(skin, driven, balance));
        }

        var shown = shownSkin;
        if (!ReferenceEquals(shown, stageSkin))
        {
            stageSkin = shown;
            if (stageCar is not null)
            {
                Destroy(stageCar);
            }

            stageCar = shown is null ? null : makeCar(shown);
            if (nameText is not null)
            {
                nameText.Text = shown?.Name.ToUpperInvariant() ?? string.Empty;
            }
        }

        showAction(shown, stateOf(shown, driven, balance), balance);
    }

    internal static GarageState stateOf(Skin? skin, Skin? driven, int balance)
    {
        if (skin is null)
        {
            return GarageState.TooDear;
        }

        if (skin.IsUnlocked)
        {
            return ReferenceEquals(skin, driven) ? GarageState.Selected : GarageState.Owned;
        }

        return skin.HasPrice && balance >= skin.Cost ? GarageState.Affordable : GarageState.TooDear;
    }

    private GarageState _actionShown = (GarageState)(-1);
    private Skin? _actionSkin;
    private int _actionBalance = -1;

    private void showAction(Skin? skin, GarageState state, int balance)
    {
        if (state == _actionShown && ReferenceEquals(skin, _actionSkin) && (state != GarageState.TooDear || balance == _actionBalance))
        {
            return;
        }

        _actionShown = state;
        _actionSkin = skin;
        _actionBalance = balance;
        int cost = skin?.Cost ?? 0;
        string action;
        string status;
        Color color;
        switch (state)
        {
            case GarageState.Affordable:
                action = "BUY  " + priceText(cost);
                status = "Yours for " + priceText(cost) + " coins";
                color = buyColor;
                break;
            case GarageState.Owned:
                action = "DRIVE IT";
                status = "In your garage";
                color = selectColor;
                break;
            case GarageState.Selected:
                action = "DRIVING";
                status = "Your car in every level";
                color = idleColor;
                break;
            default:
                action = skin is not null && !skin.HasPrice ? "NOT FOR SALE" : "NEED " + priceText(Math.Max(0, cost - balance)) + " MORE";
                status = skin is not null && !skin.HasPrice ? "Not for sale" : "Costs " + priceText(cost) + " coins: earn them with stars";
                color = idleColor;
                break;
        }

        if (actionText is not null)
        {
            actionText.Text = action;
        }

        if (stateText is not null)
        {
            stateText.Text = status;
        }

        if (actionImage is not null)
        {
            actionImage.Color = color;
        }
    }

    private GameObject? makeCar(Skin skin)
    {
        var template = skin.SkinSelectionPrefab;
        if (template is null)
        {
            SettingsCheck.Report(this, $"the skin {skin.Name} has no _skinSelectionPrefab", "its slot shows no car");
            return null;
        }

        var car = Instantiate(template);
        car.Transform.Position = new Vector3(0f, -1000f, 0f);
        return car;
    }

    private void place(Camera camera, GameObject? car, RectTransform? view, float heading)
    {
        if (view is null || car is null || !car.IsAlive)
        {
            return;
        }

        var r = view.WorldRect;
        var centre = camera.ScreenToWorldPoint(new Vector3(r.X + r.Width * 0.5f, r.Y + r.Height * 0.42f, carDistance));
        var top = camera.ScreenToWorldPoint(new Vector3(r.X + r.Width * 0.5f, r.Y + r.Height * 0.92f, carDistance));
        float height = Vector3.Distance(centre, top) * 2f;
        float scale = MathF.Max(0.001f, carFill * height / CarLength);
        car.Transform.Position = centre;
        car.Transform.LocalScale = new Vector3(scale);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
    }

    private static void reportPurchase(Skin skin, int cost)
    {
        var analytics = TarvellSDK.Analytics;
        analytics?.CustomEvent("SkinPurchased:" + skin.Name, cost);
    }
}
