using Engine.Core;

/// <summary>
/// A named signal without arguments that any component holding the asset can raise and any component can listen
/// to. <see cref="Event"/> holds one empty handler from creation on, as listeners that count handlers expect.
/// </summary>
public class EventObject : DataAsset
{
    /// <summary>The listeners; every one runs before <see cref="Invoke"/> returns.</summary>
    public event Action? Event = static () => { };

    public void Invoke() => Event?.Invoke();
}
