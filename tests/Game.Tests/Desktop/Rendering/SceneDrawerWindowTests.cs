using _Project;
using System.Numerics;
using Desktop.Rendering;
using Engine.Core;
using Engine.Data;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Core.Color;
using EngineMaterial = Engine.Rendering.Material;
using EngineMesh = Engine.Rendering.Mesh;
using EngineTexture = Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Game.Tests.Desktop.Rendering;

/// <summary>Draws small scenes into a hidden window's render target and reads the pixels back.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class SceneDrawerWindowTests
{
    private const int Width = 180;
    private const int Height = 320;

    private static readonly EngineColor s_sky = new(0.2f, 0.3f, 0.5f, 1f);
    private static readonly EngineColor s_roadBase = new(0.1f, 0.1f, 0.6f, 1f);
    private static readonly EngineColor s_roadPaint = new(0.9f, 0.2f, 0.1f, 1f);

    private sealed class Scene
    {
        public required World World;
        public required Camera Camera;
        public required EngineTexture Track;
        public required EngineTexture TrackTime;
    }

    /// <summary>
    /// A camera above the origin looking straight down, a red unlit box to the left and a road strip along z
    /// whose first half (rows 0..3 of 8) is painted, the last of those rows freshly.
    /// </summary>
    private static Scene Build()
    {
        var w = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });
        w.Log.Capture = true;
        w.Input.SetScreenSize(Width, Height);
        var camGo = w.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        camGo.Transform.Position = new Vector3(0f, 10f, 0f);
        camGo.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = s_sky;

        var box = w.CreateObject("Box");
        box.Transform.Position = new Vector3(-1.5f, 0.5f, 2f);
        box.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
        box.AddComponent<MeshRenderer>().SharedMaterial = new EngineMaterial(EngineMaterial.UnlitShader) { Color = EngineColor.Red };

        var track = new EngineTexture(4, 8) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Point };
        var time = new EngineTexture(4, 8) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Point };
        track.Fill(EngineColor.Clear);
        time.Fill(EngineColor.Clear);
        for (int row = 0; row < 4; row++)
        {
            for (int x = 0; x < 4; x++)
            {
                track.SetPixel(x, row, EngineColor.White);
                // Rows 0..2 hold old paint (grey level 1); row 3 was painted a moment ago and glows.
                time.SetPixel(x, row, row < 3 ? EngineColor.White : new EngineColor(0.2f, 0.2f, 0.2f, 0.2f));
            }
        }

        track.Apply();
        time.Apply();
        var roadMaterial = new EngineMaterial(EngineMaterial.RoadShader, "Road");
        roadMaterial.SetTexture(EngineMaterial.TrackTextureName, track);
        roadMaterial.SetTexture(EngineMaterial.TrackTimeTextureName, time);
        roadMaterial.SetColor(EngineMaterial.BaseColorName, s_roadBase);
        roadMaterial.SetColor(EngineMaterial.HighlightColorName, s_roadPaint);
        var road = w.CreateObject("Road");
        road.AddComponent<MeshFilter>().Mesh = Strip();
        road.AddComponent<MeshRenderer>().SharedMaterial = roadMaterial;

        // Full light from straight above and no ambient: the lit road shows its colours as they are.
        var sun = w.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.AmbientColor = EngineColor.Black;
        return new Scene { World = w, Camera = cam, Track = track, TrackTime = time };
    }

    /// <summary>A road strip 1 wide along z from -4 (v = 0) to 4 (v = 1), facing up, lifted 0.05.</summary>
    private static EngineMesh Strip()
    {
        var mesh = new EngineMesh("strip");
        mesh.SetVertices([new(0.5f, 0.05f, -4f), new(1.5f, 0.05f, -4f), new(0.5f, 0.05f, 4f), new(1.5f, 0.05f, 4f)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetUv([new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)]);
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    [WindowFact]
    public void PixelsLandWhereTheCameraMathsSaysAndTheRoadShowsItsPaintedSlices()
    {
        using var window = new HiddenWindow();
        var scene = Build();
        var drawer = new SceneDrawer();
        var image = window.Render(drawer, scene.World);
        try
        {
            AssertColor(s_sky, PixelAt(image, scene.Camera, new Vector3(3f, 0f, -3f)));
            AssertColor(EngineColor.Red, PixelAt(image, scene.Camera, new Vector3(-1.5f, 1f, 2f)));
            AssertColor(s_roadPaint, PixelAt(image, scene.Camera, new Vector3(1f, 0.05f, -2f)));
            var fresh = PixelAt(image, scene.Camera, new Vector3(1f, 0.05f, -0.5f));
            var old = PixelAt(image, scene.Camera, new Vector3(1f, 0.05f, -1.5f));
            Assert.True(fresh.G > old.G + 40 && fresh.B > old.B + 40, "fresh paint glows brighter than old paint");
            AssertColor(s_roadBase, PixelAt(image, scene.Camera, new Vector3(1f, 0.05f, 2f)));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Assert.DoesNotContain(scene.World.Log.Captured, e => e.Level == LogLevel.Error);
        drawer.Dispose();
    }

    [WindowFact]
    public void OnlyWhatChangedIsUploadedAgain()
    {
        using var window = new HiddenWindow();
        var scene = Build();
        var drawer = new SceneDrawer();
        Raylib.UnloadImage(window.Render(drawer, scene.World));
        int meshes = drawer.MeshUploads;
        int textures = drawer.TextureUploads;
        Assert.Equal(2, meshes);
        Assert.Equal(2, textures);

        Raylib.UnloadImage(window.Render(drawer, scene.World));
        Assert.Equal(meshes, drawer.MeshUploads);
        Assert.Equal(textures, drawer.TextureUploads);

        for (int x = 0; x < 4; x++)
        {
            scene.Track.SetPixel(x, 6, EngineColor.White);
            scene.TrackTime.SetPixel(x, 6, EngineColor.White);
        }

        scene.Track.Apply();
        scene.TrackTime.Apply();
        var image = window.Render(drawer, scene.World);
        Assert.Equal(meshes, drawer.MeshUploads);
        Assert.Equal(textures + 2, drawer.TextureUploads);
        // Row 6 of 8 is the road from z = 2 to 3: now painted, while row 7 beyond it is not.
        AssertColor(s_roadPaint, PixelAt(image, scene.Camera, new Vector3(1f, 0.05f, 2.5f)));
        AssertColor(s_roadBase, PixelAt(image, scene.Camera, new Vector3(1f, 0.05f, 3.5f)));
        Raylib.UnloadImage(image);
        drawer.Dispose();
    }

    [WindowFact]
    public void WhatIsSwitchedOffGoesUpWithTheSceneAndStaysUpWhileItIsOff()
    {
        using var window = new HiddenWindow();
        var scene = Build();
        // A lamp that is off until the car gets to the gate, and one switched off after it was drawn.
        var lamp = scene.World.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(-1.5f, 0.5f, -2f);
        lamp.AddComponent<MeshFilter>().Primitive = PrimitiveType.Sphere;
        lamp.AddComponent<MeshRenderer>().SharedMaterial = new EngineMaterial(EngineMaterial.UnlitShader) { Color = EngineColor.Yellow };
        lamp.SetActive(false);
        var drawer = new SceneDrawer();
        Raylib.UnloadImage(window.Render(drawer, scene.World));
        Assert.Equal(3, drawer.MeshUploads);

        var box = scene.World.Find("Box")!;
        box.SetActive(false);
        // Long past the time after which an undrawn upload of an unloaded scene is let go.
        for (int f = 0; f < 500; f++)
        {
            Raylib.UnloadImage(window.Render(drawer, scene.World));
        }

        lamp.SetActive(true);
        box.SetActive(true);
        var image = window.Render(drawer, scene.World);
        Assert.Equal(3, drawer.MeshUploads);
        AssertColor(EngineColor.Yellow, PixelAt(image, scene.Camera, new Vector3(-1.5f, 1f, -2f)));
        AssertColor(EngineColor.Red, PixelAt(image, scene.Camera, new Vector3(-1.5f, 1f, 2f)));
        Raylib.UnloadImage(image);
        drawer.Dispose();
    }

    [WindowFact]
    public void AMergedPropThatMovesIsNoLongerDrawnWhereItStoodAndTheMergeIsNotMadeAgain()
    {
        using var window = new HiddenWindow();
        var scene = Build();
        var box = scene.World.Find("Box")!;
        var drawer = new SceneDrawer();
        for (int frame = 0; frame < StaticPropTracker.StillFrames + StaticPropTracker.JoinEveryFrames + 2; frame++)
        {
            Raylib.UnloadImage(window.Render(drawer, scene.World));
        }

        int merges = drawer.MergeRebuilds;
        Assert.True(merges > 0, "the still box was never merged");
        var oldPlace = new Vector3(-1.5f, 1f, 2f);
        var image = window.Render(drawer, scene.World);
        AssertColor(EngineColor.Red, PixelAt(image, scene.Camera, oldPlace));
        Raylib.UnloadImage(image);

        box.Transform.Position = new Vector3(-1.5f, 0.5f, -2f);
        image = window.Render(drawer, scene.World);
        try
        {
            AssertColor(s_sky, PixelAt(image, scene.Camera, oldPlace));
            AssertColor(EngineColor.Red, PixelAt(image, scene.Camera, new Vector3(-1.5f, 1f, -2f)));
            Assert.Equal(merges, drawer.MergeRebuilds);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        drawer.Dispose();
    }

    /// <summary>
    /// The game's props (merged once they stand still, their faces then sharing corners), their soft shadows, the
    /// ground, a faceted box and a smooth ball that move (drawn on their own) under the levels' sun, seen as a level
    /// sees them: the cheaper programs must give the picture the materials' own programs give.
    /// </summary>
    [WindowFact]
    public void CheaperProgramsDrawThePictureOfTheMaterialsOwn()
    {
        using var window = new HiddenWindow();
        var cheap = RenderProps(window, cheaper: true, out int cheapMerges);
        var own = RenderProps(window, cheaper: false, out _);
        try
        {
            Assert.True(cheapMerges > 0, "the still props were never merged: the test would not see the merged path");
            int differing = 0;
            int notSky = 0;
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    var a = Raylib.GetImageColor(cheap, x, y);
                    var b = Raylib.GetImageColor(own, x, y);
                    differing += a.R != b.R || a.G != b.G || a.B != b.B ? 1 : 0;
                    notSky += Math.Abs(b.R - (int)(s_sky.R * 255f + 0.5f)) > 6 ? 1 : 0;
                }
            }

            Assert.True(notSky > Width * Height / 2, $"the scene covers only {notSky} pixels: props and ground are missing");
            // A face turned round its corners may cover an edge pixel more or less: a handful, never a face.
            Assert.True(differing <= 8, $"{differing} pixels differ between the cheaper programs and the materials' own");
        }
        finally
        {
            Raylib.UnloadImage(cheap);
            Raylib.UnloadImage(own);
        }
    }

    /// <summary>
    /// The merged props drawn without the triangles that face away from the camera, then with the camera turned by a
    /// third of a degree (the faces left out still), by several degrees with a prop knocked out of the merge, and to
    /// look along the ground from low down: each picture must be the one drawn with every triangle, to the pixel (the
    /// triangles are in the same order either way, so even ties of depth fall alike).
    /// </summary>
    [WindowFact]
    public void LeavingOutFacesTurnedAwayChangesNoPixelAsTheCameraTurnsAndAPropLeaves()
    {
        using var window = new HiddenWindow();
        for (int stage = 0; stage < 4; stage++)
        {
            var leaving = RenderProps(window, cheaper: true, out int merges, leavesOutFacingAway: true, stage, out int fewer);
            var all = RenderProps(window, cheaper: true, out _, leavesOutFacingAway: false, stage, out int every);
            try
            {
                Assert.True(merges > 0, "the still props were never merged");
                // Until the view has turned by more than the order allows, the faces turned away are left out.
                Assert.True(stage < 2 ? fewer < every * 0.9 : fewer == every, $"stage {stage}: {fewer} of {every} merged triangles drawn");
                int differing = 0;
                for (int y = 0; y < Height; y++)
                {
                    for (int x = 0; x < Width; x++)
                    {
                        var a = Raylib.GetImageColor(leaving, x, y);
                        var b = Raylib.GetImageColor(all, x, y);
                        differing += a.R != b.R || a.G != b.G || a.B != b.B ? 1 : 0;
                    }
                }

                Assert.True(differing == 0, $"stage {stage}: {differing} pixels differ from the picture of every triangle");
            }
            finally
            {
                Raylib.UnloadImage(leaving);
                Raylib.UnloadImage(all);
            }
        }
    }

    /// <summary>
    /// Once the props are merged, <paramref name="stage"/> 1 turns the camera by a third of a degree, 2 turns it by
    /// several and moves the cone (it leaves the merge), 3 turns it to look along the ground from low down;
    /// <paramref name="mergedTriangles"/> is how many triangles of the merges the last frame drew.
    /// </summary>
    private static Image RenderProps(HiddenWindow window, bool cheaper, out int merges) =>
        RenderProps(window, cheaper, out merges, leavesOutFacingAway: true, stage: 0, out _);

    private static Image RenderProps(HiddenWindow window, bool cheaper, out int merges, bool leavesOutFacingAway, int stage, out int mergedTriangles)
    {
        var w = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });
        w.Log.Capture = true;
        w.Assets.Content = new ContentStore(Path.Combine(AppContext.BaseDirectory, "content"));
        w.Input.SetScreenSize(Width, Height);
        var camGo = w.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        camGo.Transform.Position = new Vector3(0f, 9f, -8f);
        camGo.Transform.EulerAngles = new Vector3(60f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = s_sky;
        var sun = w.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(55f, -35f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.AmbientColor = new EngineColor(0.42f, 0.44f, 0.5f, 1f);

        var ground = w.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.05f, 0f);
        ground.Transform.LocalScale = new Vector3(10f, 1f, 10f);
        ground.AddComponent<MeshFilter>().Primitive = PrimitiveType.Plane;
        ground.AddComponent<MeshRenderer>().SharedMaterial = new EngineMaterial(EngineMaterial.LitShader) { Color = new EngineColor(0.44f, 0.71f, 0.54f, 1f) };
        string[] props = ["Bush", "Rock", "TreePine", "TreeRound", "TrafficCone", "House"];
        GameObject? cone = null;
        for (int i = 0; i < props.Length; i++)
        {
            var template = w.Assets.LoadPrefab($"prefabs/props/{props[i]}.prefab.json") ?? throw new InvalidOperationException(props[i]);
            var placed = w.Instantiate(template, new Vector3((i % 3 - 1) * 3f, 0f, (i / 3) * 4f + 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i));
            cone = props[i] == "TrafficCone" ? placed : cone;
        }

        var box = w.CreateObject("Box");
        box.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
        box.AddComponent<MeshRenderer>().SharedMaterial = new EngineMaterial(EngineMaterial.LitShader) { Color = new EngineColor(0.9f, 0.6f, 0.2f, 1f) };
        var ball = w.CreateObject("Ball");
        ball.AddComponent<MeshFilter>().Primitive = PrimitiveType.Sphere;
        ball.AddComponent<MeshRenderer>().SharedMaterial = new EngineMaterial(EngineMaterial.LitShader) { Color = new EngineColor(0.3f, 0.4f, 0.9f, 1f) };

        var drawer = new SceneDrawer { UsesCheaperPrograms = cheaper, LeavesOutFacingAway = leavesOutFacingAway };
        Image image = default;
        for (int frame = 0; frame < StaticPropTracker.StillFrames + StaticPropTracker.JoinEveryFrames + 5; frame++)
        {
            // Moved every frame, so they are never merged.
            box.Transform.Position = new Vector3(2f + frame * 0.01f, 0.5f, -1f);
            box.Transform.EulerAngles = new Vector3(0f, 20f + frame, 0f);
            ball.Transform.Position = new Vector3(-2f - frame * 0.01f, 0.6f, -1f);
            if (image.Width > 0)
            {
                Raylib.UnloadImage(image);
            }

            image = window.Render(drawer, w);
        }

        if (stage > 0)
        {
            (camGo.Transform.Position, camGo.Transform.EulerAngles) = stage switch
            {
                1 => (new Vector3(0f, 9f, -8f), new Vector3(60.33f, 0f, 0f)),
                2 => (new Vector3(1f, 8f, -8f), new Vector3(52f, 6f, 0f)),
                _ => (new Vector3(0f, 1.2f, -9f), new Vector3(4f, -10f, 0f)),
            };
            if (stage == 2)
            {
                cone!.Transform.Position += new Vector3(0.7f, 0f, 0.3f);
            }
        }

        var counts = new DrawCounts();
        drawer.Counts = counts;
        Raylib.UnloadImage(image);
        image = window.Render(drawer, w);
        mergedTriangles = counts.Triangles(DrawKind.MergedProps);

        merges = drawer.MergeRebuilds;
        Assert.DoesNotContain(w.Log.Captured, e => e.Level == LogLevel.Error);
        drawer.Dispose();
        return image;
    }

    private static RlColor PixelAt(Image image, Camera camera, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        // The render target is read back bottom row first, which is the screen's own origin.
        return Raylib.GetImageColor(image, (int)screen.X, (int)screen.Y);
    }

    private static void AssertColor(EngineColor expected, RlColor actual)
    {
        int Distance(float e, byte a) => Math.Abs((int)(e * 255f + 0.5f) - a);
        int worst = Math.Max(Distance(expected.R, actual.R), Math.Max(Distance(expected.G, actual.G), Distance(expected.B, actual.B)));
        Assert.True(worst <= 6, $"expected {expected}, got ({actual.R}, {actual.G}, {actual.B}, {actual.A})");
    }

    private sealed class HiddenWindow : IDisposable
    {
        private readonly RenderTexture2D _target;

        public HiddenWindow()
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(Width, Height, "scene drawer test");
            _target = Raylib.LoadRenderTexture(Width, Height);
        }

        /// <summary>Runs one world frame whose draw slot draws the scene into the target, and reads it back.</summary>
        public Image Render(SceneDrawer drawer, World world)
        {
            world.Draw = w =>
            {
                Raylib.BeginTextureMode(_target);
                drawer.Draw(w, Width, Height);
                Raylib.EndTextureMode();
            };
            Raylib.BeginDrawing();
            world.Step(1f / 60f);
            Raylib.EndDrawing();
            return Raylib.LoadImageFromTexture(_target.Texture);
        }

        public void Dispose()
        {
            Raylib.UnloadRenderTexture(_target);
            Raylib.CloseWindow();
        }
    }
}
