namespace _Project;

/// <summary>The game's sounds, each made in code at first use (<see cref="GameSounds"/>). Data names them.</summary>
public enum GameSound
{
    /// <summary>The car's engine, a loop whose pitch follows the speed.</summary>
    Engine,

    /// <summary>Tyres sliding, a loop as loud as the slide is wide.</summary>
    Tyres,

    /// <summary>A soft spray, a loop that sounds while fresh track is painted.</summary>
    Paint,

    StarPop,
    CountdownBeep,
    CountdownGo,
    Click,
    Win,
    Fail,

    /// <summary>The menu's music, a loop.</summary>
    MenuMusic,

    /// <summary>The music of a level, a loop.</summary>
    PlayMusic,
}
