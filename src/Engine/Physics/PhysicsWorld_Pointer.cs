using Engine.Core;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// Presses on colliders. When the pointer goes down, the main camera's ray through it picks the nearest collider
/// (same rules as <see cref="Raycast(Ray, out RaycastHit, float, int, QueryTriggerInteraction)"/>, up to the far
/// clip plane, except that a collider around the camera, such as a large trigger zone, does not take every press);
/// that collider's object hears <see cref="IPressHandler.OnPressStart"/>. When the pointer comes up,
/// the same object hears <see cref="IPressHandler.OnPressEnd"/>, wherever the pointer is then.
/// </summary>
public sealed partial class PhysicsWorld
{
    private GameObject? _pressed;

    /// <summary>The object a press is going on, or null.</summary>
    public GameObject? PressedObject => _pressed;

    /// <summary>Pointer presses on colliders: runs once per frame after input is polled.</summary>
    internal void ProcessPointer()
    {
        var input = _world.Input;
        if (_pressed is not null && (input.PointerUp || input.PointerDown || !input.PointerHeld))
        {
            var target = _pressed;
            _pressed = null;
            SendPress(target, start: false);
        }

        if (!input.PointerDown)
        {
            return;
        }

        var camera = Camera.FindMain(_world);
        if (camera is null)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(input.PointerPosition);
        if (Nearest(ray, out var hit, camera.FarClip - camera.NearClip, DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal,
                skipEnclosing: true) && hit.Collider is { } collider)
        {
            _pressed = collider.GameObject;
            SendPress(_pressed, start: true);
        }
    }

    private void SendPress(GameObject target, bool start)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not IPressHandler handler || !component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (start)
                {
                    handler.OnPressStart();
                }
                else
                {
                    handler.OnPressEnd();
                }
            }
            catch (Exception e) when (!_world.Options.RethrowExceptions)
            {
                _world.ReportException(component, start ? "OnPressStart" : "OnPressEnd", e);
            }
        }
    }
}
