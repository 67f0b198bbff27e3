using System.Globalization;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace _Project;

/// <summary>
/// The endless mode's run, in the small scene that stays loaded while the pool levels come and go under it. A
/// run starts on a level number past the build's levels, drawn from the shared generator (so every run is its own
/// string of levels, and a seed replays it), and hands it to the entry scene's level loader, which loads the first
/// pool level and leaves. Each passed level counts one cleared and NEXT raises the number, which the level's own
/// loader follows to the next pool level; a failed level ends the run. The best run (levels cleared) is kept in
/// the player preferences under its own key, never lowered, and nothing of the build's levels' records changes.
/// </summary>
public sealed class EndlessRun : Component
{
    /// <summary>Runs start this many level numbers past the build's levels, at most.</summary>
    internal const int StartSpread = 10000;

    public IntVariable? level;
    public string entryScene = "EndlessEntry";
    public TextLabel? runLabel;
    public TextLabel? bestLabel;

    internal int cleared;

    /// <summary>Pool levels this run has loaded: the one being played is this one.</summary>
    internal int played;
    internal int best;
    internal bool over;

    protected override void Awake()
    {
        best = World.PlayerPrefs.GetInt(ProgressKeys.EndlessBest, 0);
        if (SettingsCheck.Require(this, level, nameof(level), "no endless level is loaded"))
        {
            level.Value = World.Scenes.SceneCountInBuildSettings + World.Random.Range(0, StartSpread);
        }

        World.Scenes.SceneLoaded += onSceneLoaded;
        showRun();
    }

    protected override void Start()
    {
        if (level is not null && LevelManagement.SceneNames.Require(this, entryScene, nameof(entryScene)))
        {
            World.Scenes.LoadSceneAsync(entryScene, LoadSceneMode.Additive);
        }
    }

    protected override void OnDestroy() => World.Scenes.SceneLoaded -= onSceneLoaded;

    /// <summary>The results screen's end of a pool level: a pass counts, a fail ends the run.</summary>
    public void levelEnded(int earnedStars)
    {
        if (over)
        {
            return;
        }

        if (earnedStars < 1)
        {
            over = true;
            showRun();
            return;
        }

        cleared++;
        if (cleared > best)
        {
            best = cleared;
            World.PlayerPrefs.SetInt(ProgressKeys.EndlessBest, best);
        }

        showRun();
    }

    /// <summary>NEXT on a passed pool level: the level's loader follows the number to the next pool level.</summary>
    public void nextLevel()
    {
        if (!over && level is not null)
        {
            level.Value++;
        }
    }

    /// <summary>A new run from its first level: the endless scene again, which draws a new start.</summary>
    public void newRun()
    {
        string own = GameObject.Scene.Name;
        if (LevelManagement.SceneNames.Require(this, own, "the endless scene"))
        {
            World.Scenes.LoadScene(own);
        }
    }

    // Objects a level makes while it runs (effects, coins) belong to it, so they go with it when it is left.
    private void onSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Additive && scene.Name != entryScene && isPoolLevel(scene))
        {
            World.Scenes.SetActiveScene(scene);
            played++;
            showRun();
        }
    }

    // A pool level carries the loader that hands it over; the shared parts a level asks for (its ground and light)
    // arrive additively beside it and are neither played nor made active.
    private static bool isPoolLevel(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].GameObject.GetComponentInChildren<LevelManagement.LevelLoader>(includeInactive: true) is not null)
            {
                return true;
            }
        }

        return false;
    }

    private void showRun()
    {
        if (runLabel is not null)
        {
            runLabel.Text = over
                ? string.Create(CultureInfo.InvariantCulture, $"RUN OVER: {cleared} CLEARED")
                : string.Create(CultureInfo.InvariantCulture, $"ENDLESS {Math.Max(1, played)}");
        }

        if (bestLabel is not null)
        {
            bestLabel.Text = string.Create(CultureInfo.InvariantCulture, $"BEST {best}");
        }
    }
}
