namespace Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>The loaded scene replaces every loaded scene (objects kept across loads stay) and becomes active.</summary>
    Single,

    /// <summary>The loaded scene joins the loaded ones; the active scene stays.</summary>
    Additive,
}
