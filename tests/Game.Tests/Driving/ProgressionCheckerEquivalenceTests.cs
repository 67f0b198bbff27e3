/*
 * Runs two checkers side by side through the same random drive and stops at the first frame where
 * they disagree. Build makes a rig for each, one with ProgressionChecker and one with
 * LiteralChecker, from the same case and seed. DriveScript then produces one step per frame, Apply
 * feeds it to both rigs before their worlds advance, and Compare looks for the first difference.
 * The rigs share no textures or components, so both have to receive the same steps in the same
 * order for the comparison to mean anything.
 */
using System.Numerics;
using _Common.Feedbacks.Haptics;
using _Project;
using Engine.Core;
using Engine.Paths;
using Engine.Rendering;

namespace Game.Tests.Driving;

/// <summary>
/// The checker paints without reading every pixel of the time texture per painting. These drives hold it to a
/// literal checker written here, which does read and write every pixel: two identical worlds, the same long seeded
/// drive in both, and after every frame the textures (bit for bit), progress, fuel, stars, the HUD calls, the dust,
/// the haptic ticks, the driven path and the number of texture uploads must match.
/// </summary>
public sealed class ProgressionCheckerEquivalenceTests
{
    /// <summary>
    /// One drive's settings. A null time size or wrap is passed on to the rig as it is, and the
    /// script then picks its edits by the track texture's size. OneTexture makes the checker use
    /// the track texture in both roles.
    /// </summary>
    public sealed record DriveCase(
        string Name,
        int Seed,
        int Width = 4,
        int Height = 37,
        TextureWrapMode Wrap = TextureWrapMode.Repeat,
        int Drawers = 2,
        int Brush = 4,
        float Start = 0.1f,
        float Add = 0.1f,
        bool IsPlayer = true,
        float Win = 0.9f,
        float FuelDrain = 0.004f,
        int? TimeWidth = null,
        int? TimeHeight = null,
        TextureWrapMode? TimeWrap = null,
        float DrawTrackDelay = 0.025f,
        int Frames = 900,
        bool OneTexture = false)
    {
        /// <summary>
        /// Shows the short name where the case is printed, in place of the record's list of all its
        /// properties.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<DriveCase> Cases()
    {
        var data = new TheoryData<DriveCase>();
        var wraps = new[] { TextureWrapMode.Repeat, TextureWrapMode.Clamp };
        for (int brush = 1; brush <= 5; brush++)
        {
            foreach (var wrap in wraps)
            {
                // The clamped drives never win, so they paint all the way and age long.
                float win = wrap == TextureWrapMode.Clamp ? 1.01f : 0.9f;
                // The seed differs for each brush and wrap pair. Drawers come to 2, 3, 1, 2, 3 for
                // brushes 1 to 5, so brush size and drawer count vary together. Progress cannot
                // exceed 1, which puts a win at 1.01 out of reach.
                data.Add(new DriveCase($"brush {brush} {wrap}", Seed: brush * 10 + (int)wrap, Wrap: wrap, Brush: brush, Drawers: 1 + brush % 3, Win: win));
            }
        }

        // With no fuel drain and no reachable win neither way of ending can occur, so all 1500
        // frames stay in play.
        data.Add(new DriveCase("never won, long ageing", 101, Win: 1.01f, FuelDrain: 0f, Frames: 1500));
        // 0.05 grows by 0.3 per ageing: 0.35, 0.65, 0.95, and the fourth step goes past 1.
        data.Add(new DriveCase("fast saturation", 102, Start: 0.05f, Add: 0.3f, Win: 1.01f));
        // A start colour equal to clear leaves a painted pixel looking unpainted: it is not aged,
        // and the next painting counts it as new again.
        data.Add(new DriveCase("clear start colour", 103, Start: 0f, Win: 1.01f, Wrap: TextureWrapMode.Clamp));
        // 1e-6 is not zero bit for bit, so this case turns on how Color equality treats tiny
        // differences.
        data.Add(new DriveCase("start colour counts as clear", 104, Start: 1e-6f, Win: 1.01f));
        // 0.6 loses 0.07 per ageing: 0.04 is left after eight, and the ninth step crosses zero.
        data.Add(new DriveCase("fading to clear and painted again", 105, Start: 0.6f, Add: -0.07f, Win: 1.01f, Drawers: 3));
        data.Add(new DriveCase("no ageing", 106, Start: 0.3f, Add: 0f));
        data.Add(new DriveCase("ageing steps too small to tell apart", 113, Start: 0.3f, Add: 2e-6f, Win: 1.01f));
        data.Add(new DriveCase("non-player over a picture", 107, IsPlayer: false, Win: 1.01f, Wrap: TextureWrapMode.Clamp));
        data.Add(new DriveCase("non-player over a picture, winning", 108, IsPlayer: false, Drawers: 3));
        // Painting covers only the track texture's 4 columns, while ageing covers all 6 of the
        // time texture, so the last two change only through the script's edits and ageing.
        data.Add(new DriveCase("wider time texture", 109, TimeWidth: 6, Win: 1.01f));
        // Columns 2 and 3 and rows 30 to 36 of the track have no pixel of their own here, so the
        // time texture's wrap decides where they land.
        data.Add(new DriveCase("narrower, shorter time texture", 110, TimeWidth: 2, TimeHeight: 30, TimeWrap: TextureWrapMode.Clamp, Win: 1.01f));
        data.Add(new DriveCase("one column, painting every frame", 111, Width: 1, Height: 64, DrawTrackDelay: 0f, Drawers: 3));
        // At speed 10 this drains 0.5 a second, so a full tank lasts two seconds and the level
        // ends on fuel.
        data.Add(new DriveCase("thirsty car", 112, FuelDrain: 0.05f, Win: 1.01f));

        // A level that names one texture for both: painted rows are never new, yet they count.
        data.Add(new DriveCase("one texture for both", 120, OneTexture: true));
        data.Add(new DriveCase("one texture for both, clamped, never won", 121, OneTexture: true, Wrap: TextureWrapMode.Clamp, Win: 1.01f));
        data.Add(new DriveCase("one texture for both, non-player over a picture", 122, OneTexture: true, IsPlayer: false, Win: 1.01f));
        data.Add(new DriveCase("one texture for both, fading", 123, OneTexture: true, Add: -0.07f, Win: 1.01f, Drawers: 3));
        return data;
    }

    /// <summary>
    /// Both worlds advance in step and are compared after each frame, so a failure names the frame
    /// where the two part rather than a later consequence.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFastPainterMatchesTheLiteralOne(DriveCase c)
    {
        var fast = Build(c, out var fastChecker, literal: false, out _);
        var slow = Build(c, out _, literal: true, out var slowChecker);
        var random = new Random(c.Seed);
        var script = new DriveScript(random, c);

        for (int frame = 1; frame <= c.Frames; frame++)
        {
            // Drawn once and given to both rigs; a second call would move the random sequence on
            // and give the other rig a different drive.
            var step = script.Next(frame);
            Apply(step, fast, fastChecker!, null, c.OneTexture);
            Apply(step, slow, null, slowChecker!, c.OneTexture);
            fast.World.Step(step.Dt);
            slow.World.Step(step.Dt);

            string? difference = Compare(fast, fastChecker!, slow, slowChecker!);
            Assert.True(difference is null, $"{c.Name}, frame {frame}: {difference}");
        }

        // The drive must have exercised the painter, not just idled (with one texture nothing painted is new).
        int paintings = fast.Report.Calls.Count(s => s.StartsWith("setProgress", StringComparison.Ordinal));
        bool ticked = c.OneTexture ? fast.HapticFrames.Count == 0 : fast.HapticFrames.Count > 3;
        Assert.True(paintings > 10 && ticked, $"{c.Name}: {paintings} paintings, {fast.HapticFrames.Count} ticks");
    }

    /// <summary>
    /// Exactly one of the two checkers comes back non-null, chosen by literal. The track is as long
    /// as the texture is high, so one row stands for one unit of track.
    /// </summary>
    private static CoverageRig Build(DriveCase c, out ProgressionChecker? fast, bool literal, out LiteralChecker? slow)
    {
        var rig = CoverageRig.Build(new CoverageRigOptions
        {
            Width = c.Width,
            Height = c.Height,
            TrackLength = c.Height,
            Wrap = c.Wrap,
            TimeWidth = c.TimeWidth,
            TimeHeight = c.TimeHeight,
            TimeWrap = c.TimeWrap,
            Drawers = c.Drawers,
            Seed = c.Seed,
        });

        // A player's checker clears its textures when it starts, so only a non-player keeps a
        // picture. The pictures use their own seeds, which gives both rigs the same pixels and
        // leaves the drive's random sequence alone.
        if (!c.IsPlayer)
        {
            Picture(rig.TrackTex, new Random(c.Seed + 1));
            Picture(rig.TimeTex, new Random(c.Seed + 2));
        }

        fast = null;
        slow = null;
        if (literal)
        {
            // These settings have to be in place before Start runs, because it derives the brush
            // half and the colours from them. A setting added here needs its twin in the other
            // branch.
            slow = rig.Car.AddComponent<LiteralChecker>();
            slow.Report = rig.Report;
            slow.isPlayer = c.IsPlayer;
            slow.drawers = rig.Drawers;
            slow.line = rig.Line;
            slow.trackTex = rig.TrackTex;
            // Naming one object twice means that each write to the track is at once visible as a
            // write to the time texture.
            slow.trackTimeTex = c.OneTexture ? rig.TrackTex : rig.TimeTex;
            slow.drawPartics = rig.Emitters;
            slow.haptic = rig.Haptic;
            slow.brushSize = c.Brush;
            slow.drawAlphaStart = c.Start;
            slow.drawAlphaAdd = c.Add;
            slow.winPercentage = c.Win;
            slow.fuelDrainSpd = c.FuelDrain;
            slow.drawTrackDelay = c.DrawTrackDelay;
        }
        else
        {
            fast = rig.AddChecker(k =>
            {
                k.isPlayer = c.IsPlayer;
                k.brushSize = c.Brush;
                k.drawAlphaStart = c.Start;
                k.drawAlphaAdd = c.Add;
                k.winPercentage = c.Win;
                k.fuelDrainSpd = c.FuelDrain;
                k.drawTrackDelay = c.DrawTrackDelay;
                if (c.OneTexture)
                {
                    k.trackTimeTex = k.trackTex;
                }
            });
        }

        return rig;
    }

    /// <summary>Random pixels, a third of them clear, some white, the rest any colour (channels past 1 included).</summary>
    private static void Picture(Texture2D tex, Random random)
    {
        for (int y = 0; y < tex.Height; y++)
        {
            for (int x = 0; x < tex.Width; x++)
            {
                // Of six kinds two are clear, one is white and three are random, with red reaching
                // up to 1.2.
                int kind = random.Next(6);
                var colour = kind switch
                {
                    0 or 1 => Color.Clear,
                    2 => Color.White,
                    _ => new Color(random.NextSingle() * 1.2f, random.NextSingle(), random.NextSingle(), random.NextSingle()),
                };

                // Whole rows now and then, as a texture description with a fill colour would give.
                if (x > 0 && random.Next(3) == 0)
                {
                    // Each pixel after the first copies its left neighbour one time in three, so
                    // in a row of four all three do so about once in 27 rows.
                    colour = tex.GetPixel(x - 1, y);
                }

                tex.SetPixel(x, y, colour);
            }
        }

        tex.Apply();
    }

    /// <summary>
    /// Has to run before the world's step, so that the frame already sees the new positions, speed,
    /// active flag and pixels.
    /// </summary>
    private static void Apply(DriveStep step, CoverageRig rig, ProgressionChecker? fast, LiteralChecker? slow, bool oneTexture)
    {
        for (int i = 0; i < rig.Drawers.Length; i++)
        {
            rig.Drawers[i].Position = step.Drawers[i];
        }

        rig.CarController.rb!.Velocity = step.Velocity;
        // As the HUD would: on after the countdown, never again once the level has ended.
        if (fast is not null)
        {
            fast.active = step.Active && !fast.gameOver;
        }

        if (slow is not null)
        {
            slow.active = step.Active && !slow.gameOver;
        }

        foreach (var edit in step.Edits)
        {
            // With one texture the rig's own time texture is not used by the checker, so edits
            // meant for it go to the track texture instead.
            var tex = edit.TimeTexture && !oneTexture ? rig.TimeTex : rig.TrackTex;
            tex.SetPixel(edit.X, edit.Y, edit.Colour);
            // Each edit uploads once in both rigs, which keeps their version counts level. The
            // pixels change without the checker being told, so a painter that remembers earlier
            // contents has to notice.
            tex.Apply();
        }
    }

    /// <summary>
    /// Returns null when the rigs agree, otherwise a text for the first difference found. Pixels
    /// come first, so a wrong pixel is named before the wrong progress it may lead to.
    /// </summary>
    private static string? Compare(CoverageRig fast, ProgressionChecker a, CoverageRig slow, LiteralChecker b)
    {
        string? pixels = ComparePixels("trackTex", fast.TrackTex, slow.TrackTex) ?? ComparePixels("trackTimeTex", fast.TimeTex, slow.TimeTex);
        if (pixels is not null)
        {
            return pixels;
        }

        if (fast.TrackTex.Version != slow.TrackTex.Version || fast.TimeTex.Version != slow.TimeTex.Version)
        {
            return $"uploads differ: {fast.TrackTex.Version}/{fast.TimeTex.Version} vs {slow.TrackTex.Version}/{slow.TimeTex.Version}";
        }

        // Comparing bits allows no rounding difference at all and even tells 0 from -0, which ==
        // would not.
        if (BitConverter.SingleToInt32Bits(a.progress) != BitConverter.SingleToInt32Bits(b.progress)
            || BitConverter.SingleToInt32Bits(a.fuel) != BitConverter.SingleToInt32Bits(b.fuel)
            || a.stars != b.stars || a.gameOver != b.gameOver || a.active != b.active)
        {
            return $"state differs: progress {a.progress} vs {b.progress}, fuel {a.fuel} vs {b.fuel}, stars {a.stars} vs {b.stars}, " +
                $"gameOver {a.gameOver} vs {b.gameOver}, active {a.active} vs {b.active}";
        }

        var callsA = fast.Report.Calls;
        var callsB = slow.Report.Calls;
        if (!callsA.SequenceEqual(callsB))
        {
            int at = 0;
            // Stops at the first unequal call, or at the end of the shorter list. With 5 calls
            // against the same 5 and one more, at becomes 5 and the shorter side prints "none".
            while (at < Math.Min(callsA.Count, callsB.Count) && callsA[at] == callsB[at])
            {
                at++;
            }

            return $"HUD call {at} differs: {(at < callsA.Count ? callsA[at] : "none")} vs {(at < callsB.Count ? callsB[at] : "none")}";
        }

        for (int i = 0; i < fast.Emitters.Length; i++)
        {
            if (fast.Emitters[i].Emitting != slow.Emitters[i].Emitting || fast.Emitters[i].Transform.Position != slow.Emitters[i].Transform.Position)
            {
                return $"dust {i} differs: {fast.Emitters[i].Emitting} at {fast.Emitters[i].Transform.Position} vs " +
                    $"{slow.Emitters[i].Emitting} at {slow.Emitters[i].Transform.Position}";
            }
        }

        if (!fast.HapticFrames.SequenceEqual(slow.HapticFrames))
        {
            return $"haptic ticks differ: {string.Join(",", fast.HapticFrames)} vs {string.Join(",", slow.HapticFrames)}";
        }

        // The message gives only the point counts, so equal counts here mean that the points
        // themselves, or the line drawn from them, differ.
        if (!a.drivenPath.SequenceEqual(b.drivenPath) || !fast.Line.Positions.SequenceEqual(slow.Line.Positions))
        {
            return $"driven path differs: {a.drivenPath.Count} vs {b.drivenPath.Count} points";
        }

        return null;
    }

    /// <summary>
    /// Pixels are stored row by row, so in a texture 4 wide index 9 is column 9 % 4 = 1, row 9 / 4
    /// = 2. Both textures must have the same size, which holds because both rigs are built from one
    /// case.
    /// </summary>
    private static string? ComparePixels(string name, Texture2D a, Texture2D b)
    {
        var pa = a.Pixels;
        var pb = b.Pixels;
        for (int i = 0; i < pa.Length; i++)
        {
            if (!CoverageRig.SameBits(pa[i], pb[i]))
            {
                return $"{name} pixel ({i % a.Width}, {i / a.Width}) is {pa[i]} ({pa[i].R:R}) but should be {pb[i]} ({pb[i].R:R})";
            }
        }

        return null;
    }

    private readonly record struct PixelEdit(bool TimeTexture, int X, int Y, Color Colour);

    /// <summary>
    /// One frame's input. Both rigs read the same instance, so nothing may change its arrays
    /// between the two Apply calls.
    /// </summary>
    private sealed record DriveStep(float Dt, Vector3[] Drawers, Vector3 Velocity, bool Active, PixelEdit[] Edits);

    /// <summary>
    /// A drive in steps: the HUD's countdown holds the checker inactive at first; drawers mostly creep along the
    /// track (forwards and back), sometimes jump, sit on either end, stray out of reach or leave it; the speed and
    /// frame time vary; now and then the HUD pauses the checker, or someone else edits and uploads a texture.
    /// </summary>
    private sealed class DriveScript
    {
        private readonly Random _random;
        private readonly DriveCase _case;
        /// <summary>
        /// Each drawer's place along the track, kept from frame to frame so that it can creep on
        /// from where it was.
        /// </summary>
        private readonly float[] _cursor;
        /// <summary>
        /// First frame at which a paused checker runs again; zero until the first pause.
        /// </summary>
        private int _pausedUntil;

        public DriveScript(Random random, DriveCase c)
        {
            _random = random;
            _case = c;
            _cursor = new float[c.Drawers];
            for (int i = 0; i < _cursor.Length; i++)
            {
                _cursor[i] = random.NextSingle() * c.Height;
            }
        }

        /// <summary>
        /// Call it once per frame with rising numbers, since it advances the random sequence, the
        /// cursors and the pause. Adding or moving a random draw changes the drive that each seed
        /// gives.
        /// </summary>
        public DriveStep Next(int frame)
        {
            var c = _case;
            var drawers = new Vector3[c.Drawers];
            for (int i = 0; i < drawers.Length; i++)
            {
                // One roll picks the move: 75% creep, 10% jump, 5% sit on an end, 5% stray far
                // away, and in the last 5% the place along the track stays as it was.
                double roll = _random.NextDouble();
                // The side offset reaches 1.3 each way while the literal checker paints only
                // within 1, so some ordinary frames miss the track narrowly.
                float side = (_random.NextSingle() * 2f - 1f) * 1.3f;
                if (roll < 0.75)
                {
                    // For the first drawer a step runs from -0.15 to 1.15; the second moves twice
                    // as far and the third three times, so faster drawers can skip rows.
                    _cursor[i] += (_random.NextSingle() * 2.6f - 0.3f) * (i + 1) * 0.5f;
                    if (_cursor[i] > c.Height + 1f)
                    {
                        _cursor[i] = -1f;
                    }
                }
                else if (roll < 0.85)
                {
                    _cursor[i] = _random.NextSingle() * (c.Height + 2f) - 1f;
                }
                else if (roll < 0.9)
                {
                    // Exactly on the far end the computed row can equal the texture height, one
                    // past the last row, so the wrap mode comes into play.
                    _cursor[i] = _random.Next(2) == 0 ? 0f : c.Height;
                    side = 0f;
                }
                else if (roll < 0.95)
                {
                    // 25 units to the side is far beyond painting distance, so such a drawer only
                    // ages the time texture.
                    side = 25f;
                }

                drawers[i] = new Vector3(_cursor[i], 0f, side);
            }

            float speed = _random.NextSingle() * 12f;
            float heading = _random.NextSingle() * MathF.Tau;
            var velocity = _random.Next(10) == 0 ? Vector3.Zero : new Vector3(MathF.Cos(heading), 0f, MathF.Sin(heading)) * speed;

            if (frame > 30 && _random.Next(150) == 0)
            {
                // The upper bound is exclusive, so a pause lasts 1 to 19 frames.
                _pausedUntil = frame + _random.Next(1, 20);
            }

            bool active = frame > 30 && frame >= _pausedUntil;
            // Half of the picks are 1/60 s. With the default paint delay of 0.025 s two such
            // frames make one painting, while a single frame of 1/30 or 0.05 s is enough by
            // itself.
            float[] dts = [1f / 60f, 1f / 60f, 1f / 60f, 1f / 30f, 0.011f, 0.05f];
            float dt = dts[_random.Next(dts.Length)];

            var edits = Array.Empty<PixelEdit>();
            // About one frame in 80 brings an edit, during the countdown and pauses too.
            if (_random.Next(80) == 0)
            {
                bool time = _random.Next(2) == 0;
                int width = time ? c.TimeWidth ?? c.Width : c.Width;
                int height = time ? c.TimeHeight ?? c.Height : c.Height;
                var colour = _random.Next(3) switch
                {
                    0 => Color.Clear,
                    1 => Color.White,
                    _ => new Color(_random.NextSingle(), _random.NextSingle(), _random.NextSingle(), _random.NextSingle()),
                };
                edits = [new PixelEdit(time, _random.Next(width), _random.Next(height), colour)];
            }

            return new DriveStep(dt, drawers, velocity, active, edits);
        }
    }

    /// <summary>
    /// The checker's rules read word for word: every painting writes every brush pixel through the textures'
    /// wrap, ages every pixel of the time texture, and counts every row for progress.
    /// </summary>
    private sealed class LiteralChecker : Component
    {
        public bool isPlayer;
        public Transform[] drawers = [];
        public LineRenderer? line;
        /// <summary>
        /// Build does not set this delay, maxDist, the star thresholds or hapticDelay, so these
        /// defaults must agree with the values ProgressionChecker runs with.
        /// </summary>
        public float drawPointDelay = 0.25f;
        public float drawTrackDelay = 0.025f;
        public Texture2D trackTex = null!;
        public Texture2D trackTimeTex = null!;
        public float drawAlphaStart = 0.1f;
        public float drawAlphaAdd = 0.1f;
        public ParticleEmitter[] drawPartics = [];
        public float maxDist = 1f;
        public int brushSize = 4;
        public float winPercentage = 0.9f;
        public float fuelDrainSpd = 1f;
        public float percentStar1 = 0.333f;
        public float percentStar2 = 0.666f;
        public float percentStar3 = 1f;
        public HapticEvent? haptic;
        public float hapticDelay = 0.05f;

        public ReportLog Report = null!;
        public readonly List<Vector3> drivenPath = new();
        public bool active = true;
        public float fuel = 1f;
        public float progress;
        public bool gameOver;
        public int stars;

        private PathCreator path = null!;
        private CarController car = null!;
        private PlayerInput input = null!;
        private float timerPoint;
        private float timerTrack;
        private float timerHaptic;
        private int brushHalf;
        private Color drawAlphaBase;
        private Color drawAlphaAddCol;

        protected internal override void Start()
        {
            path = FindObjectOfType<PathCreator>()!;
            car = GetComponent<CarController>()!;
            input = GetComponent<PlayerInput>()!;
            // For a brush of 4 this is 2, so painting around row 10 covers rows 8 to 11, one more
            // below the centre than above it.
            brushHalf = MathUtil.RoundToInt(brushSize * 0.5f);
            drawAlphaBase = new Color(drawAlphaStart, drawAlphaStart, drawAlphaStart, drawAlphaStart);
            drawAlphaAddCol = new Color(drawAlphaAdd, drawAlphaAdd, drawAlphaAdd, drawAlphaAdd);
            if (isPlayer)
            {
                // When both names hold one texture it is cleared and uploaded twice, and the
                // comparison of upload counts sees that.
                foreach (var tex in new[] { trackTex, trackTimeTex })
                {
                    for (int y = 0; y < tex.Height; y++)
                    {
                        for (int x = 0; x < tex.Width; x++)
                        {
                            tex.SetPixel(x, y, Color.Clear);
                        }
                    }

                    tex.Apply();
                }

                Report.setProgress(0f);
                Report.setFuel(fuel);
            }
        }

        protected internal override void Update()
        {
            // Fuel falls with distance driven, even while the checker is inactive: a drain of
            // 0.004 at speed 10 over 0.05 s takes 0.002.
            fuel -= fuelDrainSpd * Time.DeltaTime * car.rb!.Velocity.Length();
            fuel = MathUtil.Clamp(fuel, 0f, 1f);
            // A non-player can run dry without ending the level. For a player this holds on each
            // later frame as well, and finish ignores the repeats.
            if (fuel <= 0f && isPlayer)
            {
                finish();
            }
        }

        protected internal override void LateUpdate()
        {
            timerPoint += Time.DeltaTime;
            timerTrack += Time.DeltaTime;
            timerHaptic += Time.DeltaTime;
            // The timer keeps growing while inactive, so after a long enough pause a point is
            // added on the first active frame.
            if (timerPoint >= drawPointDelay && active)
            {
                timerPoint = 0f;
                drivenPath.Add(drawers[0].Position);
            }

            if (timerTrack >= drawTrackDelay)
            {
                // The time beyond the delay is dropped, not carried over, so the real interval is
                // a whole number of frames.
                timerTrack = 0f;
                // Each drawer's call ages the whole time texture, so with three drawers a pixel
                // ages three times per painting round.
                foreach (var drawer in drawers)
                {
                    paint(drawer.Position);
                }
            }

            // Comes after the painting because ageing goes on while inactive. If that painting has
            // just ended the level, the fuel display and the line are left as they were.
            if (!active)
            {
                return;
            }

            Report.setFuel(fuel);
            line!.PositionCount = drivenPath.Count;
            for (int i = 0; i < drivenPath.Count; i++)
            {
                line.SetPosition(i, drivenPath[i]);
            }
        }

        /// <summary>
        /// Paints if the drawer is close enough, then sets dust and haptics, then ages. When
        /// inactive or too far away it still switches the dust off, ages and uploads.
        /// </summary>
        private void paint(Vector3 w)
        {
            var p = path.Path.GetClosestPointOnPath(w);
            bool newly = false;
            if (active && Vector3.Distance(w, p) <= maxDist)
            {
                float f = path.Path.GetClosestDistanceAlongPath(p) / path.Path.Length;
                // The share of the path covered becomes a row: 10.3 units along a path of 37 with
                // 37 rows gives row 10.
                int c = MathUtil.RoundToInt(f * trackTex.Height);
                for (int i = 0; i < brushSize; i++)
                {
                    for (int j = 0; j < trackTex.Width; j++)
                    {
                        // Can leave the texture: a brush of 4 around row 0 covers rows -2 to 1. In
                        // a repeating texture 37 high, -2 means row 35; a clamped one uses row 0.
                        int r = c - brushHalf + i;
                        // White goes in before the time texture is read. With one texture for
                        // both, the test below therefore never finds a clear pixel.
                        trackTex.SetPixel(j, r, Color.White);
                        if (trackTimeTex.GetPixel(j, r) == Color.Clear)
                        {
                            trackTimeTex.SetPixel(j, r, drawAlphaBase);
                            newly = true;
                        }
                    }
                }

                trackTex.Apply();
                // This may end the level in the middle of a painting. The rest of this call still
                // runs, but drawers after it in the same round find active false and only age.
                updateProgress();
            }

            foreach (var emitter in drawPartics)
            {
                // Each drawer's call overwrites the flag on all emitters, so after a round the
                // last drawer's result stands.
                emitter.Emitting = newly;
            }

            if (newly)
            {
                // Limits the ticks: new paint within 0.05 s of the last tick gives none, and the
                // timer is left running.
                if (timerHaptic >= hapticDelay)
                {
                    timerHaptic = 0f;
                    haptic!.Invoke(HapticType.Selection);
                }

                // Only the first emitter moves, and it goes to the nearest point on the track, not
                // to the drawer.
                drawPartics[0].Transform.Position = p;
            }

            // Pixels painted just above are aged in this same pass, so with the defaults of 0.1
            // and 0.1 a new one already holds 0.2 when the call ends.
            for (int y = 0; y < trackTimeTex.Height; y++)
            {
                for (int x = 0; x < trackTimeTex.Width; x++)
                {
                    var pixel = trackTimeTex.GetPixel(x, y);
                    if (pixel != Color.Clear)
                    {
                        trackTimeTex.SetPixel(x, y, pixel + drawAlphaAddCol);
                    }
                }
            }

            // Uploads once per call even if no pixel changed, and the version comparison holds the
            // other checker to the same count.
            trackTimeTex.Apply();
        }

        private void updateProgress()
        {
            int count = 0;
            for (int r = 0; r < trackTex.Height; r++)
            {
                // Column 0 can speak for the row because painting fills whole rows; an edit in
                // another column does not change progress.
                if (trackTex.GetPixel(0, r) == Color.White)
                {
                    count++;
                }
            }

            // With 37 rows a win at 0.9 needs 34 of them: 33 / 37 is about 0.892 and 34 / 37 about
            // 0.919.
            progress = count / (float)trackTex.Height;
            Report.setProgress(progress);
            int n = progress >= percentStar3 ? 3 : progress >= percentStar2 ? 2 : progress >= percentStar1 ? 1 : 0;
            // Reports any change, including a fall when an edit has cleared painted rows.
            if (n != stars)
            {
                Report.gainedStar(n);
            }

            // Stored before the win check, because finish passes stars on to the report.
            stars = n;
            if (progress >= winPercentage)
            {
                finish();
            }
        }

        private void finish()
        {
            // Reached from both the fuel and the progress check, so the guard keeps the final
            // report to one call and leaves its values as they were at the first ending.
            if (gameOver)
            {
                return;
            }

            gameOver = true;
            active = false;
            input.Enabled = false;
            car.active = false;
            car.steer(0f);
            Report.gameOver(stars, progress, drivenPath, path.Transform.Position);
        }
    }
}
