using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// Surface properties of a collider. Friction is sliding friction: while two surfaces slide, the contact takes away
/// tangential speed at up to <see cref="DynamicFriction"/> × the normal push (a ball on level ground slows by
/// friction × gravity); a contact whose slip can be stopped by <see cref="StaticFriction"/> × the normal push
/// sticks. Bounciness is the share of the approach speed given back on impact.
/// </summary>
public sealed class PhysicsMaterial : DataAsset
{
    [SerializeField] private float _dynamicFriction = 0.6f;
    [SerializeField] private float _staticFriction = 0.6f;
    [SerializeField] private float _bounciness;
    [SerializeField] private PhysicsMaterialCombine _frictionCombine = PhysicsMaterialCombine.Average;
    [SerializeField] private PhysicsMaterialCombine _bounceCombine = PhysicsMaterialCombine.Average;

    /// <summary>Friction while sliding, 0 (ice) and up; non-finite or negative values become 0.</summary>
    public float DynamicFriction
    {
        get => _dynamicFriction;
        set => _dynamicFriction = SaneFriction(value);
    }

    /// <summary>Friction that holds a contact still, 0 and up.</summary>
    public float StaticFriction
    {
        get => _staticFriction;
        set => _staticFriction = SaneFriction(value);
    }

    /// <summary>0 (no bounce) to 1 (gives back the whole approach speed).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => _bounciness = SaneBounciness(value);
    }

    public PhysicsMaterialCombine FrictionCombine
    {
        get => _frictionCombine;
        set => _frictionCombine = SaneCombine(value);
    }

    public PhysicsMaterialCombine BounceCombine
    {
        get => _bounceCombine;
        set => _bounceCombine = SaneCombine(value);
    }

    protected internal override void OnEnable()
    {
        // Values bound from an asset file bypass the setters: settle them here, naming the field that was wrong.
        Settle(ref _dynamicFriction, SaneFriction(_dynamicFriction), "dynamicFriction");
        Settle(ref _staticFriction, SaneFriction(_staticFriction), "staticFriction");
        Settle(ref _bounciness, SaneBounciness(_bounciness), "bounciness");
        if (SaneCombine(_frictionCombine) != _frictionCombine)
        {
            World.Log.Error($"PhysicsMaterial '{Name}' ({AssetPath}): frictionCombine {(int)_frictionCombine} is not a combine mode; using Average");
            _frictionCombine = PhysicsMaterialCombine.Average;
        }

        if (SaneCombine(_bounceCombine) != _bounceCombine)
        {
            World.Log.Error($"PhysicsMaterial '{Name}' ({AssetPath}): bounceCombine {(int)_bounceCombine} is not a combine mode; using Average");
            _bounceCombine = PhysicsMaterialCombine.Average;
        }
    }

    /// <summary>One value for a touching pair of materials.</summary>
    internal static float Combine(float a, float b, PhysicsMaterialCombine modeA, PhysicsMaterialCombine modeB)
    {
        var mode = (PhysicsMaterialCombine)Math.Max((int)modeA, (int)modeB);
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    private void Settle(ref float field, float sane, string name)
    {
        if (sane.Equals(field))
        {
            return;
        }

        World.Log.Error($"PhysicsMaterial '{Name}' ({AssetPath}): {name} {field} is out of range; using {sane}");
        field = sane;
    }

    private static float SaneFriction(float value) => float.IsFinite(value) && value > 0f ? value : 0f;

    private static float SaneBounciness(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    private static PhysicsMaterialCombine SaneCombine(PhysicsMaterialCombine value) =>
        value is >= PhysicsMaterialCombine.Average and <= PhysicsMaterialCombine.Maximum ? value : PhysicsMaterialCombine.Average;
}
