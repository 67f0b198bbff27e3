using System.Numerics;
using _Common.Feedbacks.Haptics;
using Engine.Core;
using Engine.Data;
using Engine.Paths;
using Engine.Rendering;

namespace _Project;

/// <summary>
/// The rule keeper of a level, on the player's car. Its drawers paint the track's coverage texture, one row per
/// slice of the track's length, whenever they pass within <see cref="maxDist"/> of the track path; the covered share
/// of rows is the progress, which earns up to three stars and wins the level at <see cref="winPercentage"/>. Fuel
/// drains with the car's speed and ends the level when it runs out. The first drawer's path is recorded and drawn
/// as the trail line, and dust and a light haptic tick mark newly covered track.
/// <para>
/// Every frame: the fuel drains (Update). After every Update (LateUpdate): a path point is recorded every
/// <see cref="drawPointDelay"/> seconds, a painting pass is made every <see cref="drawTrackDelay"/> seconds, and
/// while <see cref="active"/> the HUD gets the fuel and the trail line the recorded path.
/// </para>
/// </summary>
public sealed class ProgressionChecker : Component
{
    public bool isPlayer;
    public Transform?[] drawers = Array.Empty<Transform?>();
    public LineRenderer? line;
    [ValidRange(Min = 0)]
    public float drawPointDelay = 0.25f;
    [ValidRange(Min = 0)]
    public float drawTrackDelay = 0.025f;
    public Texture2D? trackTex;
    public Texture2D? trackTimeTex;
    [ValidRange(0, 1)]
    public float drawAlphaStart = 0.1f;
    public float drawAlphaAdd = 0.1f;
    public ParticleEmitter?[] drawPartics = Array.Empty<ParticleEmitter?>();
    [ValidRange(Min = 0)]
    public float maxDist = 1f;
    [ValidRange(1, Texture2D.MaxSize)]
    public int brushSize = 4;
    [ValidRange(0, 1)]
    public float winPercentage = 0.9f;
    [ValidRange(Min = 0)]
    public float fuelDrainSpd = 1f;
    [ValidRange(0, 1)]
    public float percentStar1 = 0.333f;
    [ValidRange(0, 1)]
    public float percentStar2 = 0.666f;
    [ValidRange(0, 1)]
    public float percentStar3 = 1f;
    public HapticEvent? haptic;
    [ValidRange(Min = 0)]
    public float hapticDelay = 0.05f;

    internal PathCreator? path;
    internal CarController? car;
    internal PlayerInput? input;
    internal UIManager? ui;

    /// <summary>
    /// The points the driven path has room for from the start: a few minutes of driving at four points a second, so
    /// a level's frames do not grow it; the results screen keeps as much room for its drawing.
    /// </summary>
    internal const int PathRoom = 1024;

    internal readonly List<Vector3> drivenPath = new(PathRoom);

    // How many points of the path the line held when this last copied them.
    private int _lineCopied;
    internal float timerPoint;
    internal float timerTrack;
    internal float timerHaptic;
    internal int brushHalf;
    internal float fuel = 1f;
    internal float progress;
    internal bool gameOver;
    internal int stars;
    internal Color drawAlphaBase;
    internal Color drawAlphaAddCol;

    private TrackCoverage? _coverage;

    /// <summary>Painting, path recording and HUD updates run only while true. The HUD turns it on after the countdown.</summary>
    public bool active { get; set; } = true;

    /// <summary>Where progress, fuel, stars and the end of the level are reported; the HUD unless a test sets another.</summary>
    internal ICoverageReport? Report { get; set; }

    protected override void Start()
    {
        path = FindObjectOfType<PathCreator>();
        car = GetComponent<CarController>();
        input = GetComponent<PlayerInput>();
        ui = FindObjectOfType<UIManager>();
        Report ??= ui;
        reportMissingParts();

        // The trail gets a point per recorded path point: room for as many as the path has, so driving does not grow it.
        if (EngineObject.Alive(line))
        {
            line!.EnsureCapacity(drivenPath.Capacity);
        }

        brushHalf = MathUtil.RoundToInt(brushSize * 0.5f);
        drawAlphaBase = new Color(drawAlphaStart, drawAlphaStart, drawAlphaStart, drawAlphaStart);
        drawAlphaAddCol = new Color(drawAlphaAdd, drawAlphaAdd, drawAlphaAdd, drawAlphaAdd);

        if (texturesUsable())
        {
            _coverage = new TrackCoverage(trackTex!, trackTimeTex!);
            _coverage.SizeBuffers();
        }

        if (isPlayer)
        {
            if (trackTex is not null)
            {
                trackTex.Fill(Color.Clear);
                trackTex.Apply();
            }

            if (trackTimeTex is not null)
            {
                trackTimeTex.Fill(Color.Clear);
                trackTimeTex.Apply();
            }

            Report?.setProgress(0f);
            Report?.setFuel(fuel);
        }
    }

    protected override void Update()
    {
        var body = car is not null ? car.rb : null;
        if (EngineObject.Alive(body))
        {
            fuel -= fuelDrainSpd * Time.DeltaTime * body!.Velocity.Length();
        }

        fuel = MathUtil.Clamp(fuel, 0f, 1f);
        if (fuel <= 0f && isPlayer)
        {
            finish();
        }
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        timerPoint += dt;
        timerTrack += dt;
        timerHaptic += dt;

        if (timerPoint >= drawPointDelay && active)
        {
            timerPoint = 0f;
            var first = firstDrawer();
            if (first is not null)
            {
                drivenPath.Add(first.Position);
            }
        }

        if (timerTrack >= drawTrackDelay)
        {
            timerTrack = 0f;
            paintTrack();
        }

        if (!active)
        {
            return;
        }

        Report?.setFuel(fuel);
        if (EngineObject.Alive(line))
        {
            copyPathToLine(line!);
        }
    }

    // The path only grows while driving, so only its new points go to the line (every point every frame was a
    // third of a drive frame by the end of a long level); a line whose length is not the one left last time is
    // copied whole.
    private void copyPathToLine(LineRenderer trail)
    {
        int from = trail.PositionCount == _lineCopied && _lineCopied <= drivenPath.Count ? _lineCopied : 0;
        trail.PositionCount = drivenPath.Count;
        for (int i = from; i < drivenPath.Count; i++)
        {
            trail.SetPosition(i, drivenPath[i]);
        }

        _lineCopied = drivenPath.Count;
    }

    /// <summary>Ends the level, once: stops the input and the car and hands the HUD the results.</summary>
    public void finish()
    {
        if (gameOver)
        {
            return;
        }

        gameOver = true;
        active = false;
        if (EngineObject.Alive(input))
        {
            input!.Enabled = false;
        }

        if (EngineObject.Alive(car))
        {
            car!.active = false;
            car.steer(0f);
        }

        var pathOffset = EngineObject.Alive(path) ? path!.Transform.Position : Vector3.Zero;
        Report?.gameOver(stars, progress, drivenPath, pathOffset);
    }

    /// <summary>One painting pass: a painting at every drawer, in array order.</summary>
    internal void paintTrack()
    {
        _coverage?.BeginPass();
        var list = drawers ?? Array.Empty<Transform?>();
        for (int i = 0; i < list.Length; i++)
        {
            var drawer = list[i];
            if (EngineObject.Alive(drawer))
            {
                paintAt(drawer!.Position);
            }
        }

        _coverage?.EndPass();
    }

    private void paintAt(Vector3 w)
    {
        var trackPath = EngineObject.Alive(path) ? path!.Path : null;
        var p = trackPath is not null ? trackPath.GetClosestPointOnPath(w) : w;
        bool newly = false;
        if (active && trackPath is not null && _coverage is not null && Vector3.Distance(w, p) <= maxDist)
        {
            float length = trackPath.Length;
            float f = length > 0f ? trackPath.GetClosestDistanceAlongPath(p) / length : 0f;
            int c = MathUtil.RoundToInt(f * trackTex!.Height);
            newly = _coverage.Paint(c - brushHalf, brushSize, drawAlphaBase);
            trackTex.Apply();
            updateProgress();
        }

        var emitters = drawPartics ?? Array.Empty<ParticleEmitter?>();
        for (int i = 0; i < emitters.Length; i++)
        {
            if (EngineObject.Alive(emitters[i]))
            {
                emitters[i]!.Emitting = newly;
            }
        }

        if (newly)
        {
            if (timerHaptic >= hapticDelay)
            {
                timerHaptic = 0f;
                haptic?.Invoke(HapticType.Selection);
            }

            if (emitters.Length > 0 && EngineObject.Alive(emitters[0]))
            {
                emitters[0]!.Transform.Position = p;
            }
        }

        if (_coverage is not null)
        {
            _coverage.Age(drawAlphaAddCol);
            trackTimeTex!.Apply();
        }
    }

    private void updateProgress()
    {
        progress = (float)_coverage!.CoveredRows / trackTex!.Height;
        Report?.setProgress(progress);

        int n = progress >= percentStar3 ? 3 : progress >= percentStar2 ? 2 : progress >= percentStar1 ? 1 : 0;
        if (n != stars)
        {
            Report?.gainedStar(n);
        }

        stars = n;
        if (progress >= winPercentage)
        {
            finish();
        }
    }

    private Transform? firstDrawer()
    {
        var list = drawers;
        return list is { Length: > 0 } && EngineObject.Alive(list[0]) ? list[0] : null;
    }

    private bool texturesUsable()
    {
        if (trackTex is null || trackTimeTex is null)
        {
            return false;
        }

        if (ReferenceEquals(trackTex, trackTimeTex))
        {
            // The painting rules still work on one texture: rows turn white and count, but never read as newly covered.
            Log.Warning($"{SettingsCheck.Where(this)}: trackTex and trackTimeTex are the same texture; the track is " +
                        "painted and counted, but covering new track shows no dust and gives no haptic tick");
            return true;
        }

        if (trackTex.Width != trackTimeTex.Width || trackTex.Height != trackTimeTex.Height)
        {
            SettingsCheck.Report(this, $"trackTimeTex is {trackTimeTex.Width} x {trackTimeTex.Height} but " +
                $"trackTex is {trackTex.Width} x {trackTex.Height}", "the two should be the same size");
        }

        return true;
    }

    /// <summary>A level must give the checker its partners; each one missing is reported, and what needs it is skipped.</summary>
    private void reportMissingParts()
    {
        const string notPainted = "the track is not painted";
        if (path is null)
        {
            SettingsCheck.Report(this, "no PathCreator in the loaded scenes", notPainted);
        }

        if (car is null)
        {
            SettingsCheck.Report(this, "no CarController on the same object", "fuel does not drain");
        }

        if (input is null && isPlayer)
        {
            SettingsCheck.Report(this, "no PlayerInput on the same object", "steering is not stopped when the level ends");
        }

        if (Report is null)
        {
            SettingsCheck.Report(this, "no UIManager in the loaded scenes", "progress, fuel and the end of the level are not shown");
        }

        SettingsCheck.Require(this, trackTex, nameof(trackTex), notPainted);
        SettingsCheck.Require(this, trackTimeTex, nameof(trackTimeTex), notPainted);
        SettingsCheck.RequireEntries(this, drawers, nameof(drawers), "nothing is painted and no path is recorded", "it paints nothing");
        SettingsCheck.RequireEntries(this, drawPartics, nameof(drawPartics), "covering new track shows no dust", "it is skipped");
        SettingsCheck.Require(this, haptic, nameof(haptic), "covering new track gives no haptic tick");
        SettingsCheck.Require(this, line, nameof(line), "the driven path is not drawn");
    }
}
