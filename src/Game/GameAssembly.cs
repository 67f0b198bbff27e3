namespace _Project;

/// <summary>Marker for the game assembly (the data loader registers component and asset types from it).</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
