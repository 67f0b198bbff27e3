namespace Engine.Core;

/// <summary>Marks a private field as a designer setting: scene and asset files bind it like a public field.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
