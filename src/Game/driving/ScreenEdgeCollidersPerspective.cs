using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace _Project;

/// <summary>
/// Fences the visible area of a perspective main camera with four box walls standing on the horizontal plane at
/// height <see cref="zHeight"/>, where the screen edges meet it. Built once, when the component is created; the
/// walls stay where they were built.
/// </summary>
public sealed class ScreenEdgeCollidersPerspective : Component
{
    internal const string HolderName = "Screen Edge Colliders";
    internal const string WallName = "Collider";
    internal const string NoCameraMessage = "Camera.main not found, failed to create edge colliders";
    internal const string OrthographicMessage = "Camera.main is Orthographic, failed to create edge colliders";
    internal const string MissedRayMessage = "Missed Ray";

    public float zHeight;
    public float wallheight = 2f;
    public float wallWidth = 1f;

    /// <summary>The horizontal plane the walls stand on; set from <see cref="zHeight"/> when the component is created.</summary>
    public Plane plane;

    public Camera? cam;

    /// <summary>Builds the four walls under a new root object "Screen Edge Colliders".</summary>
    public void AddCollider()
    {
        var main = Camera.FindMain(World);
        if (main is null)
        {
            Log.Error(NoCameraMessage);
            return;
        }

        cam = main;
        if (cam.Orthographic)
        {
            Log.Error(OrthographicMessage);
            return;
        }

        var bl = GetCorner(new Vector2(0f, 0f));
        var tl = GetCorner(new Vector2(0f, 1f));
        var tr = GetCorner(new Vector2(1f, 1f));
        var br = GetCorner(new Vector2(1f, 0f));

        var holder = World.CreateObject(HolderName, null, false, GameObject.Scene).Transform;
        float w = wallWidth;
        float h = wallheight;
        float halfW = w / 2f;
        addWall((bl + br) / 2f + new Vector3(0f, 0f, -1f) * halfW, new Vector3(br.X - bl.X + w, h, w), holder);
        addWall((tl + tr) / 2f + new Vector3(0f, 0f, 1f) * halfW, new Vector3(tr.X - tl.X + w, h, w), holder);
        addWall((bl + tl) / 2f + new Vector3(-1f, 0f, 0f) * halfW, new Vector3(w, h, tl.Z - bl.Z + w), holder);
        addWall((br + tr) / 2f + new Vector3(1f, 0f, 0f) * halfW, new Vector3(w, h, tr.Z - br.Z + w), holder);
    }

    protected override void Awake()
    {
        plane = Ray.PlaneThrough(MathUtil.Up, new Vector3(0f, zHeight, 0f));
        AddCollider();
    }

    private void addWall(Vector3 pos, Vector3 scale, Transform parent)
    {
        var wall = World.CreateObject(WallName, parent);
        wall.AddComponent<BoxCollider>();
        wall.Transform.Position = pos;
        wall.Transform.LocalScale = scale;
    }

    private Vector3 GetCorner(Vector2 viewport)
    {
        var ray = cam!.ViewportPointToRay(viewport);
        if (ray.Intersects(plane, out float enter))
        {
            return ray.GetPoint(enter);
        }

        Log.Error(MissedRayMessage);
        return Vector3.Zero;
    }
}
