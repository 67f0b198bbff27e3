using Engine.Core;
using Ferrowin.VariableObjects;
using Game.Tests.Variables;

namespace Game.Tests.Skins;

/// <summary>
/// Skins as the garage uses them, made in code: a coin balance in the obscured store, three skins (Free is
/// unlocked by default, Red costs 100, Gift costs 0) and the selected and previewed skin variables.
/// </summary>
internal sealed class SkinFixture
{
    public readonly VariableFixture F = new();

    public SkinFixture(int balance = 0)
    {
        Coins = F.Asset<ObscuredPrefsIntVariable>("Coins");
        Coins.Value = balance;
        Preview = F.Asset<PreviewSkinVariable>("PreviewedSkin");
        Selected = new SkinVariable { Name = "SelectedSkin" };
        Free = MakeSkin("Free", 0, unlockedByDefault: true);
        Red = MakeSkin("Red", 100);
        Gift = MakeSkin("Gift", 0);
        Selected._skins = [Free, Red, Gift];
        World.EnableAsset(Selected);
    }

    public World World => F.World;

    public ObscuredPrefsIntVariable Coins { get; }

    public SkinVariable Selected { get; }

    public PreviewSkinVariable Preview { get; }

    public Skin Free { get; }

    public Skin Red { get; }

    public Skin Gift { get; }

    public Skin MakeSkin(string name, int cost, bool unlockedByDefault = false, bool withPrice = true) =>
        F.Asset<Skin>(name, s =>
        {
            s._unlockedByDefault = unlockedByDefault;
            s._selectedSkin = Selected;
            s._selectedSkinPreview = Preview;
            if (withPrice)
            {
                s._purchaseCurrency = Coins;
                s._cost = new IntReference(cost);
            }
        });

    /// <summary>Every change of the balance and of a skin's unlock state, in order.</summary>
    public List<string> Record(params Skin[] skins)
    {
        var seen = new List<string>();
        Coins.EventValueChanged += (o, n) => seen.Add($"coins {o}->{n}");
        foreach (var skin in skins)
        {
            var s = skin;
            s.EventIsUnlockedChanged += (o, n) => seen.Add($"{s.Name} {o}->{n}");
        }

        Selected.EventValueChanged += (o, n) => seen.Add($"selected {o?.Name}->{n?.Name}");
        return seen;
    }
}
