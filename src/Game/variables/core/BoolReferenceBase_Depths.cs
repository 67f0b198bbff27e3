using Engine.Core;

namespace Ferrowin.VariableObjects;

// The node classes fix the depth of a condition tree at four levels: BoolReference, DepthOne, DepthTwo, DepthSealed.
public abstract partial class BoolReferenceBase
{
    /// <summary>A condition one level below a <see cref="BoolReference"/>.</summary>
    public class DepthOne : BoolReferenceBase
    {
        [SerializeField] internal List<DepthTwo> _conditions = new();

        private protected override bool GetValueMultipleConditions() => CombineChildren(_conditions);

        private protected override void SubscribeMultipleConditions() => SubscribeToChildren(_conditions);
    }

    /// <summary>A condition two levels below a <see cref="BoolReference"/>.</summary>
    public class DepthTwo : BoolReferenceBase
    {
        [SerializeField] internal List<DepthSealed> _conditions = new();

        private protected override bool GetValueMultipleConditions() => CombineChildren(_conditions);

        private protected override void SubscribeMultipleConditions() => SubscribeToChildren(_conditions);
    }

    /// <summary>The deepest condition: it has no children, so as a combination it is false and watches nothing.</summary>
    public class DepthSealed : BoolReferenceBase
    {
        private protected override bool GetValueMultipleConditions() => false;

        private protected override void SubscribeMultipleConditions()
        {
        }
    }
}
