using Engine.Core;

/// <summary>A data asset without fields: a named identity token that components compare by identity.</summary>
public class EmptyScriptableObject : DataAsset
{
}
