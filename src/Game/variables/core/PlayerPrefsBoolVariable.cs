using System.Globalization;
using Ferrowin.VariableObjects;

/// <summary>
/// A flag kept in the player preference store under "PREFS_" + the asset name in upper case, as 1 (true) or -1
/// (false); any stored number above 0 reads as true. The store is read on every get; the asset's own value is a
/// cache that the setter compares against.
/// </summary>
/// <remarks>
/// When the store changes behind the variable's back (all preferences deleted), setting the value the cache holds
/// is ignored until the asset is enabled again or <see cref="Reset"/> runs.
/// </remarks>
public class PlayerPrefsBoolVariable : BoolVariable, IPersistedValue
{
    private const string KeyPrefix = "PREFS_";

    private string? _keyName;
    private string _key = KeyPrefix;

    public override bool Value
    {
        get => World.PlayerPrefs.GetInt(Key, _defaultValue ? 1 : -1) > 0;
        set
        {
            if (value == _value)
            {
                return;
            }

            World.PlayerPrefs.SetInt(Key, value ? 1 : -1);
            bool oldValue = _value;
            _value = value;
            RaiseValueChanged(oldValue, value);
            RaiseValueAsObjectChanged(UntypedValue.FromBool(oldValue), UntypedValue.FromBool(value));
        }
    }

    /// <summary>The preference key the value lives under.</summary>
    public string Key
    {
        get
        {
            // Formed once per name: reading a persisted flag every frame must not build a string every frame.
            if (!ReferenceEquals(_keyName, Name))
            {
                _keyName = Name;
                _key = KeyPrefix + Name.ToUpper(CultureInfo.CurrentCulture);
            }

            return _key;
        }
    }

    /// <summary>Forgets the stored value: the flag reads as its default again. Raises no event.</summary>
    public void Reset()
    {
        World.PlayerPrefs.DeleteKey(Key);
        _value = Value;
    }

    public void ReloadFromStores()
    {
        bool oldValue = _value;
        bool stored = Value;
        if (stored == oldValue)
        {
            return;
        }

        _value = stored;
        RaiseValueChanged(oldValue, stored);
        RaiseValueAsObjectChanged(UntypedValue.FromBool(oldValue), UntypedValue.FromBool(stored));
    }

    // Loads the cache from the store; a persisted flag never resets to its default on load.
    protected override void OnEnable() => _value = Value;
}
