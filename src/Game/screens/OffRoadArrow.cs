using System.Numerics;
using Engine.Core;
using Engine.Paths;
using Engine.Rendering;
using Engine.UI;

namespace _Project;

/// <summary>
/// A cue back to the road. When the released car has been off the road for <see cref="showAfter"/> seconds (further
/// from the track's centre line than the car's own <c>stickDisty</c>, where it loses its road grip), an arrow
/// shows the way back: it points from the car, on screen, towards the nearest point of the centre line as the main
/// camera sees it, and sits where that line leaves the screen (inset by <see cref="edgeMargin"/>), or on the road
/// point itself while that is in view. It hides as soon as the car is back on the road, before the release, and
/// once the level has ended. It finds the car and the track as the HUD does, and allocates nothing per frame.
/// </summary>
public sealed class OffRoadArrow : Component
{
    /// <summary>The arrow picture; at rotation 0 it points up the screen.</summary>
    public RectTransform? arrow;

    /// <summary>Seconds off the road before the arrow shows.</summary>
    public float showAfter = 2f;

    /// <summary>Distance from the screen's edges to the arrow's centre, in canvas units.</summary>
    public float edgeMargin = 80f;

    internal CarController? car;
    internal ProgressionChecker? progress;
    internal PathCreator? track;

    private Canvas? _canvas;

    /// <summary>Seconds the released car has been off the road without a break; 0 on the road.</summary>
    internal float offRoadTime;

    /// <summary>The arrow is on screen.</summary>
    internal bool shown;

    /// <summary>The nearest point of the track's centre line to the car, in the last frame the arrow was placed.</summary>
    internal Vector3 roadPoint;

    /// <summary>The way the arrow points on screen (unit length, y up), in the last frame it was placed.</summary>
    internal Vector2 pointing;

    protected override void Start()
    {
        car = FindObjectOfType<CarController>();
        progress = FindObjectOfType<ProgressionChecker>();
        track = FindObjectOfType<PathCreator>();
        SettingsCheck.Require(this, arrow, nameof(arrow));
        _canvas = arrow is null ? null : Canvas.RootCanvasOf(arrow);
        SettingsCheck.Require(this, car, "car (a CarController in the loaded scenes)");
        SettingsCheck.Require(this, track, "track (a PathCreator in the loaded scenes)");
        Show(false);
    }

    // After the car and the camera have moved this frame.
    protected override void LateUpdate()
    {
        if (car is not { active: true } || track is null || progress is { gameOver: true } || !car.IsActiveAndEnabled)
        {
            offRoadTime = 0f;
            Show(false);
            return;
        }

        var position = (car.model ?? car.Transform).Position;
        var nearest = track.Path.GetClosestPointOnPath(position);
        if (Vector3.Distance(position, nearest) <= car.stickDisty)
        {
            offRoadTime = 0f;
            Show(false);
            return;
        }

        offRoadTime += Time.DeltaTime;
        var camera = Camera.FindMain(World);
        if (offRoadTime < showAfter || camera is null || arrow is null)
        {
            Show(false);
            return;
        }

        roadPoint = nearest;
        Place(camera, position, nearest);
        Show(true);
    }

    private void Place(Camera camera, Vector3 carPosition, Vector3 target)
    {
        float margin = edgeMargin * (_canvas?.ScaleFactor ?? 1f);
        float width = Input.ScreenWidth;
        float height = Input.ScreenHeight;
        float minX = MathF.Min(margin, width / 2f);
        float minY = MathF.Min(margin, height / 2f);
        float maxX = width - minX;
        float maxY = height - minY;

        var from = camera.WorldToScreenPoint(carPosition);
        var to = camera.WorldToScreenPoint(target);
        var origin = new Vector2(Math.Clamp(from.X, minX, maxX), Math.Clamp(from.Y, minY, maxY));
        var toTarget = new Vector2(to.X, to.Y) - new Vector2(from.X, from.Y);

        // Behind the camera the projection comes out mirrored through the screen's centre.
        if (to.Z <= 0f)
        {
            toTarget = -toTarget;
        }

        float distance = toTarget.Length();
        if (distance > 1e-4f)
        {
            pointing = toTarget / distance;
        }
        else if (pointing == Vector2.Zero)
        {
            pointing = Vector2.UnitY;
        }

        // Along the way from the car to the road point, up to the inset edge of the screen.
        float reach = MathF.Min(to.Z > 0f ? distance : float.PositiveInfinity, ReachToEdge(origin, pointing, minX, minY, maxX, maxY));
        var at = origin + pointing * reach;
        var t = arrow!.Transform;
        t.Position = new Vector3(at.X, at.Y, t.Position.Z);

        // Up the screen is 0; a turn to the left is positive about the screen's z.
        float degrees = MathF.Atan2(-pointing.X, pointing.Y) * (180f / MathF.PI);
        t.Rotation = MathUtil.Euler(0f, 0f, degrees);
    }

    /// <summary>How far from <paramref name="origin"/> (inside the box) a ray in <paramref name="direction"/> leaves it.</summary>
    private static float ReachToEdge(Vector2 origin, Vector2 direction, float minX, float minY, float maxX, float maxY)
    {
        float reach = float.PositiveInfinity;
        if (direction.X > 0f)
        {
            reach = MathF.Min(reach, (maxX - origin.X) / direction.X);
        }
        else if (direction.X < 0f)
        {
            reach = MathF.Min(reach, (minX - origin.X) / direction.X);
        }

        if (direction.Y > 0f)
        {
            reach = MathF.Min(reach, (maxY - origin.Y) / direction.Y);
        }
        else if (direction.Y < 0f)
        {
            reach = MathF.Min(reach, (minY - origin.Y) / direction.Y);
        }

        return float.IsFinite(reach) ? MathF.Max(0f, reach) : 0f;
    }

    private void Show(bool show)
    {
        shown = show && arrow is not null;
        if (arrow is not null && arrow.GameObject.ActiveSelf != show)
        {
            arrow.GameObject.SetActive(show);
        }
    }
}
