namespace Engine.Core;

/// <summary>
/// Where a component type runs within each per-frame phase (FixedUpdate, Update, LateUpdate): lower first, 0 for
/// types that name none. Components of one order keep the order they were registered in (scene file order), so a
/// run stays repeatable. For a component that must see another's work of the same phase, such as a camera that
/// frames the car after the car has moved: give it a higher order than the one it follows.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class UpdateOrderAttribute : Attribute
{
    public UpdateOrderAttribute(int order) => Order = order;

    public int Order { get; }
}
