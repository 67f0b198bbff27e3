using Engine.Core;
using Engine.Data;
using Engine.UI;

namespace _Project;

/// <summary>
/// The level list: the preview picture of level n at position n - 1. The menu makes one button per picture, and
/// the HUD of a level shows that level's picture.
/// </summary>
public sealed class Levels : DataAsset
{
    [MaxEntries(1000)]
    [NoEmptyEntries]
    public Sprite?[] sprites = Array.Empty<Sprite?>();
}
