namespace Engine.Audio;

/// <summary>Which of the player's two volumes a sound follows.</summary>
public enum SoundBus
{
    /// <summary>The game's sounds: the car, the interface, the stings. Silent while the game is paused.</summary>
    Effects,

    /// <summary>The music. It goes on while the game is paused.</summary>
    Music,
}
