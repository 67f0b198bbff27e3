using System.Numerics;
using _Common.Feedbacks.Haptics;
using _Project;
using Engine.Core;
using Engine.Paths;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// What one painting pass of the coverage checker costs on a small (4 x 512) and a large (64 x 8,192) pair of
/// coverage textures, beside a literal pass that reads and writes every pixel of the time texture per painting.
/// <para>
/// The scene is a level being played: two drawers side by side drive round a 200-unit loop at 10 units a second,
/// a pass every 0.025 s, the default brush and grey levels, always over new track. After each lap the textures are
/// cleared as a new attempt clears them, and that clearing (with the full re-read it causes) is part of the cost,
/// spread over the lap's 804 passes. Neither pass waits between haptic ticks.
/// </para>
/// </summary>
public static class PaintingBenchmarks
{
    private const float LoopRadius = 32f;
    private const float Speed = 10f;
    private const float PassSeconds = 0.025f;
    private const float DrawerSpacing = 0.8f;

    public static IEnumerable<BenchCase> All()
    {
        yield return new BenchCase("paint-4x512", "coverage painting pass, 2 drawers over new track, 4 x 512 textures", () => FastPass(4, 512), MustNotAllocate: true);
        yield return new BenchCase("paint-64x8192", "coverage painting pass, 2 drawers over new track, 64 x 8,192 textures", () => FastPass(64, 8192), MustNotAllocate: true);
        yield return new BenchCase("paint-clear-64x8192", "the lap's clearing of 64 x 8,192 textures and the pass that re-reads them", ClearAndReread, MustNotAllocate: true);
        yield return new BenchCase("paint-literal-4x512", "the same pass, every time pixel read and written per painting, 4 x 512", () => LiteralPass(4, 512));
        yield return new BenchCase("paint-literal-64x8192", "the same pass, every time pixel read and written per painting, 64 x 8,192", () => LiteralPass(64, 8192));
    }

    private static Action FastPass(int width, int height)
    {
        var level = new Level(width, height);
        var checker = level.Car.AddComponent<ProgressionChecker>();
        checker.isPlayer = true;
        checker.drawers = level.Drawers;
        checker.trackTex = level.TrackTex;
        checker.trackTimeTex = level.TimeTex;
        checker.drawPartics = level.Emitters;
        checker.haptic = level.Haptic;
        checker.winPercentage = 2f;
        checker.hapticDelay = 0f;
        checker.Report = new NoReport();
        level.World.Step(1f / 60f);

        int pass = 0;
        return () =>
        {
            level.PlaceDrawers(pass);
            checker.paintTrack();
            pass = level.NextPass(pass);
        };
    }

    /// <summary>What a new attempt adds to a lap: both textures cleared, then a pass (drawers off the track) re-reads them.</summary>
    private static Action ClearAndReread()
    {
        var level = new Level(64, 8192);
        var checker = level.Car.AddComponent<ProgressionChecker>();
        checker.trackTex = level.TrackTex;
        checker.trackTimeTex = level.TimeTex;
        checker.Report = new NoReport();
        level.World.Step(1f / 60f);
        return () =>
        {
            level.TrackTex.Fill(Color.Clear);
            level.TrackTex.Apply();
            level.TimeTex.Fill(Color.Clear);
            level.TimeTex.Apply();
            checker.paintTrack();
        };
    }

    private static Action LiteralPass(int width, int height)
    {
        var level = new Level(width, height);
        var painter = new LiteralPainter(level);
        int pass = 0;
        return () =>
        {
            level.PlaceDrawers(pass);
            painter.Pass();
            pass = level.NextPass(pass);
        };
    }

    /// <summary>The loop track, the two textures, a car with two drawers and two dust emitters, and the drawers' laps.</summary>
    private sealed class Level
    {
        private readonly Vector3[] _left;
        private readonly Vector3[] _right;

        public Level(int width, int height)
        {
            World = GameWorld.Create(new WorldOptions { Seed = 1 });
            var track = World.CreateObject("track").AddComponent<PathCreator>();
            var anchors = new List<Vector3>();
            for (int i = 0; i < 8; i++)
            {
                float a = MathF.Tau * i / 8;
                anchors.Add(new Vector3(LoopRadius * MathF.Cos(a), 0f, LoopRadius * MathF.Sin(a)));
            }

            track.BezierPath = new BezierPath(anchors, isClosed: true, PathSpace.XZ);
            Path = track.Path;

            TrackTex = new Texture2D(width, height, "trackTex");
            TimeTex = new Texture2D(width, height, "trackTimeTex");
            Haptic = World.CreateAsset<HapticEvent>("haptic");
            Car = World.CreateObject("car");
            Drawers = [World.CreateObject("left", Car.Transform).Transform, World.CreateObject("right", Car.Transform).Transform];
            Emitters = [World.CreateObject("dust", Car.Transform).AddComponent<ParticleEmitter>(), World.CreateObject("dust2", Car.Transform).AddComponent<ParticleEmitter>()];

            int passes = (int)(Path.Length / (Speed * PassSeconds));
            _left = new Vector3[passes];
            _right = new Vector3[passes];
            for (int i = 0; i < passes; i++)
            {
                float s = i * Speed * PassSeconds;
                var point = Path.GetPointAtDistance(s);
                var side = Vector3.Normalize(Vector3.Cross(Path.GetDirectionAtDistance(s), Vector3.UnitY)) * (DrawerSpacing / 2f);
                _left[i] = point - side;
                _right[i] = point + side;
            }

            TrackTex.Fill(Color.Clear);
            TimeTex.Fill(Color.Clear);
        }

        public World World { get; }
        public VertexPath Path { get; }
        public Texture2D TrackTex { get; }
        public Texture2D TimeTex { get; }
        public HapticEvent Haptic { get; }
        public GameObject Car { get; }
        public Transform?[] Drawers { get; }
        public ParticleEmitter?[] Emitters { get; }

        public void PlaceDrawers(int pass)
        {
            Drawers[0]!.Position = _left[pass];
            Drawers[1]!.Position = _right[pass];
        }

        /// <summary>The next pass; after the last of a lap the track is new again, as a new attempt clears it.</summary>
        public int NextPass(int pass)
        {
            if (++pass < _left.Length)
            {
                return pass;
            }

            TrackTex.Fill(Color.Clear);
            TrackTex.Apply();
            TimeTex.Fill(Color.Clear);
            TimeTex.Apply();
            return 0;
        }
    }

    /// <summary>A painting pass as the rules read: every brush pixel, every time-texture pixel aged, every row counted.</summary>
    private sealed class LiteralPainter(Level level)
    {
        private static readonly Color Start = new(0.1f, 0.1f, 0.1f, 0.1f);
        private static readonly Color Add = new(0.1f, 0.1f, 0.1f, 0.1f);

        public float Progress { get; private set; }

        public void Pass()
        {
            for (int d = 0; d < level.Drawers.Length; d++)
            {
                Paint(level.Drawers[d]!.Position);
            }
        }

        private void Paint(Vector3 w)
        {
            var track = level.TrackTex;
            var time = level.TimeTex;
            var p = level.Path.GetClosestPointOnPath(w);
            bool newly = false;
            if (Vector3.Distance(w, p) <= 1f)
            {
                float f = level.Path.GetClosestDistanceAlongPath(p) / level.Path.Length;
                int c = MathUtil.RoundToInt(f * track.Height);
                for (int i = 0; i < 4; i++)
                {
                    for (int j = 0; j < track.Width; j++)
                    {
                        int r = c - 2 + i;
                        track.SetPixel(j, r, Color.White);
                        if (time.GetPixel(j, r) == Color.Clear)
                        {
                            time.SetPixel(j, r, Start);
                            newly = true;
                        }
                    }
                }

                track.Apply();
                int count = 0;
                for (int r = 0; r < track.Height; r++)
                {
                    count += track.GetPixel(0, r) == Color.White ? 1 : 0;
                }

                Progress = count / (float)track.Height;
            }

            for (int i = 0; i < level.Emitters.Length; i++)
            {
                level.Emitters[i]!.Emitting = newly;
            }

            if (newly)
            {
                // No haptic delay in either pass: a tick for every painting that covers new track.
                level.Haptic.Invoke(HapticType.Selection);
                level.Emitters[0]!.Transform.Position = p;
            }

            for (int y = 0; y < time.Height; y++)
            {
                for (int x = 0; x < time.Width; x++)
                {
                    var pixel = time.GetPixel(x, y);
                    if (pixel != Color.Clear)
                    {
                        time.SetPixel(x, y, pixel + Add);
                    }
                }
            }

            time.Apply();
        }
    }

    private sealed class NoReport : ICoverageReport
    {
        public void setProgress(float percent)
        {
        }

        public void setFuel(float fuel)
        {
        }

        public void gainedStar(int starInd)
        {
        }

        public void gameOver(int earnedStars, float progress, List<Vector3> drivenPath, Vector3 pathOffset)
        {
        }
    }
}
