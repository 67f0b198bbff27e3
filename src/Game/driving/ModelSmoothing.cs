using System.Numerics;
using Engine.Core;

namespace _Project;

/// <summary>
/// Draws the car's model where it would stand had it followed the body as drawn, between its last two physics
/// states, instead of the body as stepped. The physics steps at its own rate, so a frame sees zero, one or two steps
/// and the model, which follows the stepped body, would stutter; the rules (painting, the sticky test, the camera's
/// framing) keep to the model as the car places it, so only the drawing changes.
/// <para>
/// The car eases its model towards the floor below the body by a share of the gap each frame. That easing is
/// linear, so the drawn model's lead over the placed one follows the body's drawing offset by the same share.
/// </para>
/// </summary>
[UpdateOrder(10)] // after the car has placed its model this frame
public sealed class ModelSmoothing : Component
{
    public CarController? car;

    private Vector3 _offset;

    protected override void Start()
    {
        if (car is null || car.rb is null || car.model is null)
        {
            SettingsCheck.Report(this, "car (with its rb and model) is not set", "the model is drawn as the car places it");
            Enabled = false;
        }
    }

    protected override void Update()
    {
        var rb = car!.rb!;
        var model = car.model!;
        var lead = rb.InterpolatedPosition - rb.Position;
        lead.Y = 0f; // the model sits on the floor below the body, whatever the body's height
        float follow = Math.Clamp(Time.DeltaTime * CarController.FollowRate, 0f, 1f);
        _offset += (lead - _offset) * follow;
        model.DrawOffset = _offset;
    }
}
