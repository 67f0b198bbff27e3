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
/// loader follows to the next pool level; a failed level ends the run, and a new run swaps the level being played
/// for the entry scene again, leaving this scene and the shared ground and light loaded. The best run (levels
/// cleared) is kept in the player preferences under its own key, never lowered, and nothing of the build's levels'
/// records changes.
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

    /// <summary>The pool level being played, the one a new run swaps for the entry scene.</summary>
    internal Scene? playing;

    /// <summary>A new run's swap is under way: from the press until the entry scene is in.</summary>
    internal bool swapping;

    /// <summary>The entry scene went away: the next frame looks whether it left the run a level to play.</summary>
    internal bool entryLeft;

    private Action? _resetRun;

    protected override void Awake()
    {
        best = World.PlayerPrefs.GetInt(ProgressKeys.EndlessBest, 0);
        _resetRun = resetRun;
        if (SettingsCheck.Require(this, level, nameof(level), "no endless level is loaded"))
        {
            drawStart();
        }

        World.Scenes.SceneLoaded += onSceneLoaded;
        World.Scenes.SceneUnloaded += onSceneUnloaded;
        showRun();
    }

    protected override void Start()
    {
        if (level is not null && LevelManagement.SceneNames.Require(this, entryScene, nameof(entryScene)))
        {
            World.Scenes.LoadSceneAsync(entryScene, LoadSceneMode.Additive);
        }
    }

    protected override void OnDestroy()
    {
        World.Scenes.SceneLoaded -= onSceneLoaded;
        World.Scenes.SceneUnloaded -= onSceneUnloaded;
    }

    // An entry scene that closed itself without bringing a level in (its pool level has no scene or failed to load;
    // the log says why) leaves nothing to drive, no HUD and no pause view: the player goes back to the menu. An entry
    // whose level was already there leaves that level playing.
    protected override void Update()
    {
        if (!entryLeft)
        {
            return;
        }

        entryLeft = false;
        if (!swapping && playing is not { IsLoaded: true } && !LevelManagement.LevelLoader.HandOverRunning(World) &&
            !World.Scenes.IsSceneLoaded(entryScene))
        {
            Log.Warning($"{SettingsCheck.Where(this)}: the endless run has no level to play; back to the menu");
            World.Scenes.LoadScene(0);
        }
    }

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
        if (!over && !swapping && level is not null)
        {
            level.Value++;
        }
    }

    /// <summary>
    /// A new run from its first level: the pool level being played is swapped for the entry scene, whose loader
    /// then loads the new run's first level, while this scene and the shared ground and light stay as they are.
    /// </summary>
    public void newRun()
    {
        if (swapping || LevelManagement.LevelLoader.HandOverRunning(World))
        {
            return; // a level arriving, or a new run already on its way: that one decides what comes next
        }

        if (playing is not { IsLoaded: true } left || level is null ||
            !LevelManagement.SceneNames.Require(this, entryScene, nameof(entryScene)))
        {
            return;
        }

        swapping = true;
        StartCoroutine(LevelManagement.SceneUtility.SwapScenes(World, left.Name, entryScene, _resetRun));
    }

    // Called once, in the frame in which the level being left and the entry scene are both held at 0.9: both
    // finish at the end of it, so the labels never show the new run over the old level, nor the old run over none.
    private void resetRun()
    {
        // The level being left sleeps from now on: its loader must not follow the new number to a level of its
        // own, and its HUD and car must not run in the frame that is left to it.
        if (playing is { IsLoaded: true } left)
        {
            for (int i = left.Roots.Count - 1; i >= 0; i--)
            {
                left.Roots[i].GameObject.SetActive(false);
            }
        }

        playing = null;
        over = false;
        cleared = 0;
        played = 0;
        drawStart();
        showRun();
    }

    // A run starts on a number past the build's levels, from the shared generator: a seed replays the run.
    private void drawStart() =>
        level!.Value = World.Scenes.SceneCountInBuildSettings + World.Random.Range(0, StartSpread);

    // Objects a level makes while it runs (effects, coins) belong to it, so they go with it when it is left.
    private void onSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Additive && scene.Name == entryScene)
        {
            swapping = false;
        }
        else if (mode == LoadSceneMode.Additive && isPoolLevel(scene))
        {
            World.Scenes.SetActiveScene(scene);
            playing = scene;
            played++;
            showRun();
        }
    }

    // Looked at in the next frame: a load that replaces every scene takes this one away before then.
    private void onSceneUnloaded(Scene scene)
    {
        if (scene.Name == entryScene)
        {
            entryLeft = true;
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
            runLabel.Text = over ? numbered(OverTexts, OverFormat, cleared) : numbered(RunTexts, RunFormat, Math.Max(1, played));
        }

        if (bestLabel is not null)
        {
            bestLabel.Text = numbered(BestTexts, BestFormat, best);
        }
    }

    // The labels change as a level ends, in a frame of play: the texts of the first runs' figures are made once,
    // with the mode's first load, so that those frames make nothing.
    private const int MadeTexts = 100;

    private const string RunFormat = "ENDLESS {0}";
    private const string OverFormat = "RUN OVER: {0} CLEARED";
    private const string BestFormat = "BEST {0}";

    private static readonly string[] RunTexts = makeTexts(RunFormat);
    private static readonly string[] OverTexts = makeTexts(OverFormat);
    private static readonly string[] BestTexts = makeTexts(BestFormat);

    private static string[] makeTexts(string format)
    {
        var texts = new string[MadeTexts];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = string.Format(CultureInfo.InvariantCulture, format, i);
        }

        return texts;
    }

    private static string numbered(string[] texts, string format, int n) =>
        (uint)n < (uint)texts.Length ? texts[n] : string.Format(CultureInfo.InvariantCulture, format, n);
}
