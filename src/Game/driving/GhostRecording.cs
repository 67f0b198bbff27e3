using System.Numerics;

namespace _Project;

/// <summary>
/// One run of a level as the ghost replays it: where the car's model stood and which way it faced, sampled every
/// <see cref="sampleSeconds"/> of play from the moment the car was released, and the share of the track the run
/// painted (what makes one run better than another). Holds at most <see cref="MaxSamples"/> samples, so a file of
/// one is bounded whatever the length of the run.
/// </summary>
public sealed class GhostRecording
{
    /// <summary>Ten minutes at ten samples a second: longer than any level's fuel lasts.</summary>
    public const int MaxSamples = 6000;

    private readonly Vector3[] _positions;
    private readonly float[] _headings;

    public GhostRecording(int level, float sampleSeconds, int capacity = MaxSamples)
    {
        this.level = level;
        this.sampleSeconds = sampleSeconds;
        capacity = Math.Clamp(capacity, 1, MaxSamples);
        _positions = new Vector3[capacity];
        _headings = new float[capacity];
    }

    public int level { get; }

    public float sampleSeconds { get; }

    /// <summary>The painted share the run ended with, 0..1.</summary>
    public float progress { get; set; }

    public int count { get; private set; }

    /// <summary>Seconds of play the samples cover.</summary>
    public float duration => count > 1 ? (count - 1) * sampleSeconds : 0f;

    public bool isFull => count == _positions.Length;

    public Vector3 position(int index) => _positions[index];

    /// <summary>Heading about the world up axis, degrees.</summary>
    public float heading(int index) => _headings[index];

    /// <summary>Adds a sample; a full recording keeps the ones it has.</summary>
    public void add(Vector3 position, float heading)
    {
        if (count == _positions.Length)
        {
            return;
        }

        _positions[count] = position;
        _headings[count] = heading;
        count++;
    }

    /// <summary>
    /// Whether this run beats <paramref name="other"/> (null: there is none): it painted more, or as much in less
    /// time.
    /// </summary>
    public bool beats(GhostRecording? other)
    {
        if (count < 2)
        {
            return false; // nothing to replay
        }

        if (other is null)
        {
            return true;
        }

        return progress > other.progress || (progress == other.progress && duration < other.duration);
    }
}
