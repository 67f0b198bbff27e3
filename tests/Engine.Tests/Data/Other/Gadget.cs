using Engine.Core;

namespace Engine.Tests.Data.Other;

/// <summary>A second class named Gadget, for the registry's name clash.</summary>
public sealed class Gadget : Component
{
}
