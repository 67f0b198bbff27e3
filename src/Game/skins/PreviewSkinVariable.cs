using Ferrowin.VariableObjects;

/// <summary>The skin a garage is showing (hovered or pressed), owned or not; it is not kept between runs.</summary>
public class PreviewSkinVariable : Variable<Skin?>
{
}
