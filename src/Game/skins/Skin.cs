using Engine.Core;
using Engine.UI;
using Ferrowin.VariableObjects;

/// <summary>
/// One purchasable look of the player's car: the car's look in play, the template and picture a garage shows, a
/// price in a currency, and whether it is free from the start. Whether it is unlocked lives only in the obscured
/// store under "SKIN_" + the asset name + "_UNLOCKED" and is read afresh on every access, so a store reset or a
/// purchase made elsewhere is never hidden by a cache.
/// </summary>
public class Skin : DataAsset
{
    private const string KeyPrefix = "SKIN_";
    private const string KeySuffix = "_UNLOCKED";

    [SerializeField] internal GameObject? _playerPrefab;
    [SerializeField] internal GameObject? _skinSelectionPrefab;
    [SerializeField] internal bool _unlockedByDefault;
    [SerializeField] internal Sprite? _skinSelectionPreviewSprite;
    [SerializeField] internal IntVariable? _purchaseCurrency;
    [SerializeField] internal IntReference? _cost;
    [SerializeField] internal Variable<Skin?>? _selectedSkin;
    [SerializeField] internal Variable<Skin?>? _selectedSkinPreview;
    [SerializeField] internal bool _isBuyable = true;

    private string? _keyName;
    private string _key = KeyPrefix + KeySuffix;
    private bool _reportedPrice;

    /// <summary>Raised with (old state, new state) when <see cref="Unlock"/> or <see cref="ResetLocked"/> changes the state.</summary>
    public event Action<bool, bool>? EventIsUnlockedChanged;

    public GameObject? PlayerPrefab => _playerPrefab;

    public GameObject? SkinSelectionPrefab => _skinSelectionPrefab;

    public Sprite? PreviewSprite => _skinSelectionPreviewSprite;

    /// <summary>The price now (a constant or a variable); 0 when the asset names none.</summary>
    public int Cost => _cost?.Value ?? 0;

    public bool IsBuyable => _isBuyable;

    /// <summary>Whether the asset names both a currency and a price; a skin without them cannot be bought.</summary>
    public bool HasPrice => EngineObject.Alive(_purchaseCurrency) && _cost is not null;

    public bool IsUnlocked => World.ObscuredPrefs.GetBool(UnlockKey, _unlockedByDefault);

    /// <summary>The unlock record's key: "SKIN_" + asset name + "_UNLOCKED".</summary>
    public string UnlockKey
    {
        get
        {
            if (!ReferenceEquals(_keyName, Name))
            {
                _keyName = Name;
                _key = KeyPrefix + Name + KeySuffix;
            }

            return _key;
        }
    }

    /// <summary>Buys the skin from its currency; false, changing nothing, when it is owned or the balance is short.</summary>
    public bool Unlock()
    {
        if (IsUnlocked)
        {
            return false;
        }

        if (!HasPrice)
        {
            reportMissingPrice();
            return false;
        }

        int cost = Cost;
        var currency = _purchaseCurrency!;
        if (currency.Value < cost)
        {
            return false;
        }

        currency.Value -= cost;
        World.ObscuredPrefs.SetBool(UnlockKey, true);
        EventIsUnlockedChanged?.Invoke(false, true);
        return true;
    }

    /// <summary>Shows this skin in the shared preview, owned or not.</summary>
    public void Preview()
    {
        if (_selectedSkinPreview is not null)
        {
            _selectedSkinPreview.Value = this;
        }
    }

    /// <summary>Makes this skin the selected one; false, changing nothing, while it is locked.</summary>
    public bool Select()
    {
        if (!IsUnlocked)
        {
            return false;
        }

        if (_selectedSkin is not null)
        {
            _selectedSkin.Value = this;
        }

        return true;
    }

    /// <summary>Unlocks without payment and without an event (a gift, a debug button).</summary>
    public void ForceUnlock() => World.ObscuredPrefs.SetBool(UnlockKey, true);

    /// <summary>Forgets the purchase; a skin unlocked by default stays unlocked, since its default applies again.</summary>
    public void ResetLocked()
    {
        if (!IsUnlocked)
        {
            return;
        }

        World.ObscuredPrefs.DeleteKey(UnlockKey);
        EventIsUnlockedChanged?.Invoke(true, false);
    }

    public override string ToString() => $"{Name} (Skin)";

    protected override void OnEnable()
    {
        if (!HasPrice)
        {
            reportMissingPrice();
        }
    }

    private void reportMissingPrice()
    {
        if (_reportedPrice)
        {
            return;
        }

        _reportedPrice = true;
        string missing = !EngineObject.Alive(_purchaseCurrency) ? "_purchaseCurrency" : "_cost";
        World.Log.Error($"{AssetPath}: Skin {Name}: {missing} is not set; the skin cannot be bought");
    }
}
