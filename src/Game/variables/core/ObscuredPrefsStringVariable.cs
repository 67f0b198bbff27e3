using Ferrowin.VariableObjects;

/// <summary>
/// A text kept in the obscured preference store under "PREFS_" + the asset name as it is (case kept), the way
/// <see cref="ObscuredPrefsIntVariable"/> keeps a number: a name the player picked in a chat survives restarts.
/// The store is read on every get and the setter compares against it; a missing key reads as the default. The
/// store keeps no null: setting null stores (and reads back) the empty text.
/// </summary>
public class ObscuredPrefsStringVariable : StringVariable
{
    private const string KeyPrefix = "PREFS_";

    private string? _keyName;
    private string _key = KeyPrefix;

    public override string? Value
    {
        get => World.ObscuredPrefs.HasKey(Key) ? World.ObscuredPrefs.GetString(Key) : _defaultValue;
        set
        {
            string? current = Value;
            string next = value ?? string.Empty;
            if (string.Equals(next, current ?? string.Empty, StringComparison.Ordinal))
            {
                return;
            }

            World.ObscuredPrefs.SetString(Key, next);
            _value = next;
            RaiseValueChanged(current, next);

            // A handler above may have set the value again; the untyped event reports the newest one.
            RaiseValueAsObjectChanged(UntypedValue.FromString(current), UntypedValue.FromString(_value));
        }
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

    // Loads the cache from the store; a persisted text never resets to its default on load.
    protected override void OnEnable() => _value = Value;
}
