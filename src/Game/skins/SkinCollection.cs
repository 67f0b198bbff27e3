using Ferrowin.VariableObjects;

/// <summary>A list of skins, for screens that show them all.</summary>
public class SkinCollection : Collection<Skin?>
{
}
