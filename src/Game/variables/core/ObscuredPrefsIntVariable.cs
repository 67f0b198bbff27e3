using Ferrowin.VariableObjects;

/// <summary>
/// An integer kept in the obscured preference store under "PREFS_" + the asset name as it is (case kept). The store
/// is read on every get and the setter compares against the store, so a change made behind the variable's back is
/// never masked by a stale cache.
/// </summary>
public class ObscuredPrefsIntVariable : IntVariable, IPersistedValue
{
    private const string KeyPrefix = "PREFS_";

    private string? _keyName;
    private string _key = KeyPrefix;

    public override int Value
    {
        get => World.ObscuredPrefs.GetInt(Key, _defaultValue);
        set => Store(value, withNextSave: false);
    }

    /// <summary>
    /// Sets the value as the setter does, but leaves it for the store's next write instead of a write of its own:
    /// only for a change that a restart would make good from what the file already holds.
    /// </summary>
    public void SetValueWithNextSave(int value) => Store(value, withNextSave: true);

    private void Store(int value, bool withNextSave)
    {
        int current = Value;
        if (value == current)
        {
            return;
        }

        if (withNextSave)
        {
            World.ObscuredPrefs.SetIntWithNextSave(Key, value);
        }
        else
        {
            World.ObscuredPrefs.SetInt(Key, value);
        }

        _value = value;
        RaiseValueChanged(current, value);

        // A handler above may have set the value again; the untyped event reports the newest one.
        RaiseValueAsObjectChanged(UntypedValue.FromInt(current), UntypedValue.FromInt(_value));
    }

    /// <summary>The preference key the value lives under.</summary>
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

    /// <summary>Sets the value to 0 through the setter (not to the default, and the key stays).</summary>
    public void Reset() => Value = 0;

    public void ReloadFromStores()
    {
        int oldValue = _value;
        int stored = Value;
        if (stored == oldValue)
        {
            return;
        }

        _value = stored;
        RaiseValueChanged(oldValue, stored);
        RaiseValueAsObjectChanged(UntypedValue.FromInt(oldValue), UntypedValue.FromInt(_value));
    }

    // Loads the cache from the store; a persisted counter never resets to its default on load.
    protected override void OnEnable() => _value = Value;
}
