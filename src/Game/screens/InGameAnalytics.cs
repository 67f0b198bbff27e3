using Engine.Core;
using Tarvell.PellumSDK;
using Tarvell.PellumSDK.Analytics;

namespace _Project;

/// <summary>
/// Reports a level's life to the publisher's analytics: its start, and at its end whether it was passed or failed
/// with the covered share in percent. The level is the build index of the active scene (for a scene outside the
/// build, its name), looked up whenever the active scene is another than at the last call, so a restarted level
/// reports a new start on the same record and the end of a level finds its record without building its key.
/// </summary>
public class InGameAnalytics : Component
{
    private ILevel? _level;
    private Engine.Scenes.Scene? _levelScene;
    private object? _levelSdk;

    /// <summary>The level started (the HUD calls this on its first frame).</summary>
    public void SendLevelStart() => GetLevel()?.ProgressionStart();

    /// <summary>The level was passed with <paramref name="progress"/> (0..1) of the track covered.</summary>
    public void SendLevelWon(float progress) => GetLevel()?.ProgressionComplete().Progression(Percentage(progress));

    /// <summary>The level was lost with <paramref name="progress"/> (0..1) of the track covered.</summary>
    public void SendLevelLoss(float progress) => GetLevel()?.ProgressionFailed().Progression(Percentage(progress));

    /// <summary>A share 0..1 in whole percent, halves to the even neighbour (0.125 gives 12).</summary>
    internal static int Percentage(float progress) => MathUtil.RoundToInt(progress * 100f);

    private ILevel? GetLevel()
    {
        var analytics = TarvellSDK.Analytics;
        if (analytics is null)
        {
            // The publisher root is made by a start-up step; a scene started without it reports nothing.
            Log.Error("InGameAnalytics: the publisher layer is not set up (TarvellSDK.Analytics is missing); the level is not reported");
            return null;
        }

        // A level outside the build (the endless pool's) is reported under its scene's name: Level_Endless7.
        var scene = World.Scenes.ActiveScene;
        if (_level is null || _levelScene != scene || _levelSdk != analytics)
        {
            _level = scene is { BuildIndex: < 0 } ? analytics.GetLevel(scene.Name) : analytics.GetLevel(scene?.BuildIndex ?? -1);
            _levelScene = scene;
            _levelSdk = analytics;
        }

        return _level;
    }
}
