using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace _Project;

/// <summary>
/// Fences the visible area of an orthographic main camera with a closed 2D edge along the screen border, so
/// bodies cannot leave the screen. Built when the component is created; with <see cref="doUpdate"/> the edge is
/// refitted every frame and follows changes of screen size or camera.
/// </summary>
public sealed class ScreenEdgeColliders : Component
{
    internal const string NoCameraMessage = "Camera.main not found, failed to create edge colliders";
    internal const string NotOrthographicMessage = "Camera.main is not Orthographic, failed to create edge colliders";
    internal const string MissedPlaneMessage = "Missed plane";

    public bool doUpdate;
    public EdgeCollider2D? edge;

    /// <summary>The plane the screen corners are found on: z = 0.</summary>
    public Plane plane = new(0f, 0f, 1f, 0f);

    private readonly Vector2[] _loop = new Vector2[5];
    private bool _reportedNoCamera;

    /// <summary>Builds the edge loop along the screen border (at creation).</summary>
    public void AddCollider()
    {
        var cam = Camera.FindMain(World);
        if (cam is null)
        {
            Log.Error(NoCameraMessage);
            return;
        }

        if (!cam.Orthographic)
        {
            Log.Error(NotOrthographicMessage);
            return;
        }

        var bl = GetCorner(cam, new Vector2(0f, 0f));
        var tl = GetCorner(cam, new Vector2(0f, 1f));
        var tr = GetCorner(cam, new Vector2(1f, 1f));
        var br = GetCorner(cam, new Vector2(1f, 0f));
        edge = GetComponent<EdgeCollider2D>() ?? GameObject.AddComponent<EdgeCollider2D>();
        SetLoop(bl, tl, tr, br);
    }

    protected override void Awake() => AddCollider();

    protected override void Update()
    {
        if (doUpdate)
        {
            Refit();
        }
    }

    private void Refit()
    {
        var cam = Camera.FindMain(World);
        if (cam is null)
        {
            // Said once per absence rather than every frame; the edge stays where it was.
            if (!_reportedNoCamera)
            {
                Log.Error(NoCameraMessage);
                _reportedNoCamera = true;
            }

            return;
        }

        _reportedNoCamera = false;
        if (!cam.Orthographic)
        {
            Log.Error(NotOrthographicMessage);
            return;
        }

        float near = cam.NearClip;
        float width = cam.PixelWidth;
        float height = cam.PixelHeight;
        var bl = cam.ScreenToWorldPoint(new Vector3(0f, 0f, near));
        var tl = cam.ScreenToWorldPoint(new Vector3(0f, height, near));
        var tr = cam.ScreenToWorldPoint(new Vector3(width, height, near));
        var br = cam.ScreenToWorldPoint(new Vector3(width, 0f, near));

        // A build that found no camera left no edge; the first good frame makes it.
        edge ??= GetComponent<EdgeCollider2D>() ?? GameObject.AddComponent<EdgeCollider2D>();
        SetLoop(new Vector2(bl.X, bl.Y), new Vector2(tl.X, tl.Y), new Vector2(tr.X, tr.Y), new Vector2(br.X, br.Y));
    }

    private void SetLoop(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br)
    {
        _loop[0] = bl;
        _loop[1] = tl;
        _loop[2] = tr;
        _loop[3] = br;
        _loop[4] = bl;
        edge!.SetPoints(_loop);
    }

    private Vector2 GetCorner(Camera cam, Vector2 viewport)
    {
        var ray = cam.ViewportPointToRay(viewport);
        if (ray.Intersects(plane, out float enter))
        {
            var p = ray.GetPoint(enter);
            return new Vector2(p.X, p.Y);
        }

        Log.Error(MissedPlaneMessage);
        return Vector2.Zero;
    }
}
