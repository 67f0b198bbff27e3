using System.Numerics;
using Engine.Core;
using Ferrowin.VariableObjects;

namespace _Project;

/// <summary>
/// The ghost of the player's best run of a level. It sits on the player's car: from the moment the car is
/// released it samples where the car's model stands and which way it faces, and when the level ends it keeps the
/// run as the level's best if it painted more than the stored one (or as much, sooner). Retrying a level, or playing
/// one already passed, brings the stored best run back as a see-through car (<see cref="ghostPrefab"/>) that drives
/// it on the same clock, unless the player turned the ghost off (<see cref="ghostOn"/>).
/// <para>
/// The ghost has no collider and nothing reads it: the car, the coverage and the camera go on as without it.
/// Without a data folder (tests, tools) there is nowhere to keep runs, and it does nothing.
/// </para>
/// </summary>
public sealed class GhostRun : Component
{
    public GameObject? ghostPrefab;

    /// <summary>The player's ghost switch; without one the ghost shows.</summary>
    public BoolVariable? ghostOn;

    /// <summary>Set when the level was entered through a retry.</summary>
    public BoolVariable? didRestart;

    /// <summary>Seconds of play between two samples.</summary>
    public float sampleSeconds = 0.1f;

    private CarController? car;
    private ProgressionChecker? checker;
    private GhostRecording? best;
    private GhostRecording? recording;
    private GhostReplay? replay;
    private string? dataDir;
    private bool racing;
    private bool finished;
    private float raceTime;
    private float nextSample;
    private Vector3 lastPosition;
    private float lastHeading;

    /// <summary>The ghost driving this level, if one shows.</summary>
    public GhostReplay? Replay => replay;

    protected override void Start()
    {
        car = GetComponent<CarController>();
        checker = GetComponent<ProgressionChecker>();
        if (!SettingsCheck.Require(this, car, "CarController (on the same object)", "no ghost is recorded or shown") ||
            !SettingsCheck.Require(this, checker, "ProgressionChecker (on the same object)", "no ghost is recorded or shown") ||
            !SettingsCheck.Require(this, car.model, "the car's model", "no ghost is recorded or shown"))
        {
            Enabled = false;
            return;
        }

        int lvl = World.Scenes.ActiveScene?.BuildIndex ?? 0;
        dataDir = World.Options.DataDir;
        if (dataDir is null || lvl < 1)
        {
            Enabled = false;
            return;
        }

        if (!(sampleSeconds >= 0.02f && sampleSeconds <= 1f))
        {
            SettingsCheck.Report(this, $"sampleSeconds {sampleSeconds} is outside 0.02..1", "sampling every 0.1 s");
            sampleSeconds = 0.1f;
        }

        recording = new GhostRecording(lvl, sampleSeconds);
        best = GhostFile.Read(dataDir, lvl, Log);
        if (best is not null && shows(lvl))
        {
            spawnGhost(best);
        }
    }

    // After every Update: the car has placed its model for this frame.
    protected override void LateUpdate()
    {
        if (finished)
        {
            return;
        }

        var model = car!.model!;
        var position = model.Position;
        float heading = model.EulerAngles.Y;
        if (!racing)
        {
            if (!car.active)
            {
                replay?.showAt(0f);
                return;
            }

            // Released this frame, still where it stood: the first sample.
            racing = true;
            recording!.add(position, heading);
            nextSample = sampleSeconds;
        }
        else
        {
            sampleUpTo(raceTime + Time.DeltaTime, position, heading);
        }

        lastPosition = position;
        lastHeading = heading;
        replay?.showAt(raceTime);
        if (checker!.gameOver)
        {
            finished = true;
            keepIfBest();
        }
    }

    /// <summary>
    /// Adds the samples due up to <paramref name="time"/>, each placed between the last frame and this one at the
    /// sample's own time, so the samples stay evenly spaced whatever the frames' lengths.
    /// </summary>
    private void sampleUpTo(float time, Vector3 position, float heading)
    {
        float span = time - raceTime;
        while (span > 0f && nextSample <= time && !recording!.isFull)
        {
            float f = (nextSample - raceTime) / span;
            recording.add(Vector3.Lerp(lastPosition, position, f), GhostReplay.lerpAngle(lastHeading, heading, f));
            nextSample += sampleSeconds;
        }

        raceTime = time;
    }

    private void keepIfBest()
    {
        recording!.progress = checker!.progress;
        if (recording.beats(best) && GhostFile.Write(dataDir!, recording, Log))
        {
            best = recording;
        }
    }

    private bool shows(int lvl)
    {
        if (ghostOn is not null && !ghostOn.Value)
        {
            return false;
        }

        bool retry = didRestart is not null && didRestart.Value;
        bool passed = World.PlayerPrefs.GetInt(ProgressKeys.Stars(lvl - 1), 0) >= 1;
        return retry || passed;
    }

    private void spawnGhost(GhostRecording run)
    {
        if (!SettingsCheck.Require(this, ghostPrefab, nameof(ghostPrefab), "the best run is kept but not shown"))
        {
            return;
        }

        var ghost = Instantiate(ghostPrefab);
        replay = ghost.GetComponent<GhostReplay>();
        if (replay is null)
        {
            SettingsCheck.Report(this, $"{nameof(ghostPrefab)} has no GhostReplay", "the best run is kept but not shown");
            Destroy(ghost);
            return;
        }

        replay.play(run);
    }
}
