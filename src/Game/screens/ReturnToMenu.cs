using Engine.Core;

namespace _Project;

/// <summary>
/// Loads the menu (build index 0) anew for a button, replacing every loaded scene, the menu itself included: after
/// progress is reset the menu is built again from the fresh stores, as at a first start.
/// </summary>
[RunWhilePaused]
public sealed class ReturnToMenu : Component
{
    public void returnToMenu() => World.Scenes.LoadScene(0);
}
