namespace _Project;

/// <summary>How the garage shows a skin.</summary>
public enum GarageState
{
    /// <summary>Locked, and the balance is short of its price.</summary>
    TooDear,

    /// <summary>Locked, and the balance pays for it.</summary>
    Affordable,

    /// <summary>Bought (or free), not the one driven.</summary>
    Owned,

    /// <summary>The skin the player drives.</summary>
    Selected,
}
