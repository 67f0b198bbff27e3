/// <summary>
/// An asset whose value lives in a preference store and keeps a cached copy of it. After the stores were changed
/// behind its back (all preferences deleted), <see cref="ReloadFromStores"/> takes the stored value again and raises
/// the asset's change events when it differs, so that whatever shows or applies it follows.
/// </summary>
public interface IPersistedValue
{
    void ReloadFromStores();
}
