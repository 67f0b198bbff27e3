using Engine.Core;
using Ferrowin.VariableObjects;

/// <summary>
/// Hooks for buttons: open a web page, or wipe everything the game keeps in the two preference stores (reset
/// progress). Its operations are bound in scene data; the game's own code calls none of them.
/// </summary>
public class UtilityObject : DataAsset
{
    private readonly List<DataAsset> _loaded = new();

    /// <summary>Opens the page in the browser; only an absolute http or https address opens (else an error line).</summary>
    public void OpenURL(string url) => World.WebPages.Open(url);

    /// <summary>Opens the page whose address the variable holds now.</summary>
    public void OpenUrl(StringVariable url)
    {
        if (url is null)
        {
            World.Log.Error($"{AssetPath}: OpenUrl was given no address variable; no page opens");
            return;
        }

        OpenURL(url.Value ?? string.Empty);
    }

    /// <summary>
    /// Deletes everything in the obscured store, then in the player store, the files on disk included, so that the
    /// next start is a first install. The variables already loaded take their stored (now default) values at once
    /// and say so, so what the running game shows and applies (coins, sound, fullscreen) starts afresh too.
    /// </summary>
    public void DeleteAllPrefs()
    {
        World.ObscuredPrefs.Wipe();
        World.PlayerPrefs.Wipe();

        _loaded.Clear();
        World.Assets.GetLoadedAssets(_loaded);
        for (int i = 0; i < _loaded.Count; i++)
        {
            if (_loaded[i] is IPersistedValue persisted)
            {
                persisted.ReloadFromStores();
            }
        }

        _loaded.Clear();
        World.Log.Info("progress reset: both preference stores were wiped");
    }
}
