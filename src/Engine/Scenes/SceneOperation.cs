using System.Collections;

namespace Engine.Scenes;

/// <summary>
/// A background scene load or unload. It runs at the ends of frames: it reaches 0.9 when the scene is ready,
/// then, while <see cref="AllowSceneActivation"/> is set, finishes (the scene's objects come alive, or go) and
/// becomes done at 1. A routine can wait for it by yielding it.
/// </summary>
public sealed class SceneOperation : IEnumerator
{
    /// <summary>Where a held-back operation waits until its activation is allowed.</summary>
    public const float ReadyProgress = 0.9f;

    private Action<SceneOperation>? _completed;

    internal SceneOperation(string sceneName, bool isUnload, LoadSceneMode mode)
    {
        SceneName = sceneName;
        IsUnload = isUnload;
        Mode = mode;
    }

    public string SceneName { get; }

    public bool IsUnload { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>0 when requested, 0.9 when ready and held back, 1 when done.</summary>
    public float Progress { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>Done without doing its work: the scene is not in the build, its file is missing or broken.</summary>
    public bool Failed { get; private set; }

    /// <summary>Why the operation failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>When false, the operation holds at 0.9 until it is set again. May change at any time.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>
    /// Asked for additively by a scene while it came alive (its dependencies): taken in the same end of frame as
    /// that scene, so the first frame drawn with the scene has them too.
    /// </summary>
    internal bool ForArrivingScene { get; init; }

    /// <summary>The scene being loaded (once it is built) or unloaded.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once when the operation is done; a handler added afterwards is called at once.</summary>
    public event Action<SceneOperation>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset()
    {
    }

    internal void MarkReady() => Progress = ReadyProgress;

    /// <summary>Marks the operation done and returns the handlers to call (the caller guards them).</summary>
    internal Action<SceneOperation>? Finish()
    {
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        return handlers;
    }

    internal Action<SceneOperation>? Fail(string error)
    {
        Failed = true;
        Error = error;
        return Finish();
    }

    public override string ToString() =>
        $"{(IsUnload ? "unload" : "load")} '{SceneName}' {(IsDone ? (Failed ? "failed" : "done") : $"{Progress:0.0}")}";
}
