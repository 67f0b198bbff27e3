using Engine.Core;
using Ferrowin.VariableObjects;

/// <summary>
/// The selected skin, kept as its index in <c>_skins</c> in the obscured store under "PREFS_SKIN" + the asset name.
/// No record means index 0, so the first skin is the choice of a fresh install. An index the list no longer holds
/// (skins removed in an update) reads as the first skin, with a warning, until the next selection writes a good one.
/// </summary>
public class SkinVariable : Variable<Skin?>, IPersistedValue
{
    private const string KeyPrefix = "PREFS_SKIN";

    [SerializeField] internal Skin?[] _skins = Array.Empty<Skin?>();

    private string? _keyName;
    private string _key = KeyPrefix;
    private int _warnedIndex = -1;

    /// <summary>The preference key of the stored index.</summary>
    public string Key
    {
        get
        {
            if (!ReferenceEquals(_keyName, Name))
            {
                _keyName = Name;
                _key = KeyPrefix + Name;
            }

            return _key;
        }
    }

    public IReadOnlyList<Skin?> Skins => _skins ??= Array.Empty<Skin?>();

    public override Skin? Value
    {
        get
        {
            _value = resolve(out _);
            return _value;
        }

        set
        {
            Skin? current = resolve(out bool recordGood);
            if (ReferenceEquals(value, current) && recordGood)
            {
                return;
            }

            int index = indexOf(value);
            if (index < 0)
            {
                World.Log.Error("Skin " + (value?.ToString() ?? string.Empty) + " not found in " + ToString());
                return;
            }

            World.ObscuredPrefs.SetInt(Key, index);
            _value = value;
            if (ReferenceEquals(value, current))
            {
                // Only the record was repaired; the selection the player sees did not change.
                return;
            }

            RaiseValueChanged(current, value);
            RaiseValueAsObjectChanged(UntypedValue.From(current), UntypedValue.From(_value));
        }
    }

    public override string ToString() => $"{Name} (SkinVariable)";

    public void ReloadFromStores()
    {
        Skin? oldValue = _value;
        Skin? stored = resolve(out _);
        if (ReferenceEquals(stored, oldValue))
        {
            return;
        }

        _value = stored;
        RaiseValueChanged(oldValue, stored);
        RaiseValueAsObjectChanged(UntypedValue.From(oldValue), UntypedValue.From(stored));
    }

    // The selection is the stored one, never the asset's default.
    protected override void OnEnable() => _value = resolve(out _);

    private Skin? resolve(out bool recordGood)
    {
        var skins = Skins;
        int index = World.ObscuredPrefs.GetInt(Key, 0);
        if (index >= 0 && index < skins.Count)
        {
            recordGood = true;
            return skins[index];
        }

        recordGood = false;
        if (_warnedIndex != index)
        {
            _warnedIndex = index;
            World.Log.Warning($"{AssetPath}: the stored skin index {index} is outside _skins ({skins.Count} skins); " +
                "the first skin is used until the next selection");
        }

        return skins.Count > 0 ? skins[0] : null;
    }

    private int indexOf(Skin? skin)
    {
        var skins = Skins;
        for (int i = 0; i < skins.Count; i++)
        {
            if (ReferenceEquals(skins[i], skin))
            {
                return i;
            }
        }

        return -1;
    }
}
