using Engine.Core;

namespace Engine.Haptics;

/// <summary>
/// Plays a list of feedback entries together, at once and in list order, each time <see cref="PlayFeedbacks"/>
/// is called. With an empty list it plays the entries on its own object, in component order. Playing is
/// synchronous: whatever an entry reads (a pattern set just before) is read inside the call.
/// </summary>
public sealed class FeedbackPlayer : Component
{
    [SerializeField] internal List<Feedback> _feedbacks = new();

    [SerializeField] internal float _intensity = 1f;

    private readonly List<Feedback> _own = new();

    /// <summary>The strength of every entry, 0..1.</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = value;
    }

    /// <summary>Times <see cref="PlayFeedbacks"/> was called, whether or not anything was felt.</summary>
    public int PlayCount { get; private set; }

    public void PlayFeedbacks()
    {
        PlayCount++;
        var entries = _feedbacks is { Count: > 0 } ? _feedbacks : OwnEntries();
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] is { } entry && EngineObject.Alive(entry))
            {
                entry.PlayFrom(_intensity);
            }
        }
    }

    private List<Feedback> OwnEntries()
    {
        _own.Clear();
        GameObject.GetComponents(_own);
        return _own;
    }
}
