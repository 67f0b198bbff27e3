using System.Numerics;
using _Common.Feedbacks.Haptics;
using _Project.LevelManagement;
using Engine.Core;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace _Project;

/// <summary>
/// The results half: at the end of the level it records the best stars and the highest level passed, reports the
/// outcome, redraws the driven path point by point, then shows the stars or the failure, and offers the next
/// level, a retry or the menu.
/// </summary>
public sealed partial class UIManager
{
    // The Selection haptic ticks once every this many revealed path points.
    private const int PointsPerRevealTick = 20;

    public CanvasGroup? gamePlayFader;
    public CanvasGroup? gameOverFader;
    public GameObject? gameOverParent;
    public Image?[] stars = Array.Empty<Image?>();
    public GameObject?[] perfectScoreElements = Array.Empty<GameObject?>();
    public GameObject? nextButton;
    public GameObject? failedRetryButton;
    public TextLabel? gameOverText;
    public GameObject?[] confetti = Array.Empty<GameObject?>();
    public Image? finalImage;
    public float worldPathToUILineMul = 1f;
    public float revealPointDelay = 0.01f;
    public float preventButtonFor = 1f;
    public GameObject? revealParticle;

    /// <summary>Preloads the next level behind the results (held at 0.9) so that NEXT starts it at once.</summary>
    public SceneLoader? nextLevelLoader;

    /// <summary>The driven path in line coordinates.</summary>
    internal Vector2[]? drivenPath2D;

    /// <summary>The points of <see cref="drivenPath2D"/> shown so far.</summary>
    internal readonly List<Vector2> revealedPoints = new();

    /// <summary>Index of the next point to reveal.</summary>
    internal int pointInd;

    /// <summary>The results have been shown; a second end of the level (a second coverage checker) is ignored.</summary>
    internal bool gameOverShown;

    /// <summary>The title of the results screen for a star count.</summary>
    internal static string TitleFor(int earnedStars) => earnedStars switch
    {
        >= 3 => "Perfect!",
        2 => "Good Job!",
        1 => "Level Complete",
        _ => "Fail",
    };

    /// <summary>Loads the next level (the last one again after the last level); for the results screen's button.</summary>
    public void nextLevel()
    {
        setDidRestart(false);
        if (endless is not null)
        {
            endless.nextLevel();
            return;
        }

        if (nextLevelLoader is not null && nextLevelLoader._sceneName.Length > 0)
        {
            nextLevelLoader.Load();
            return;
        }

        loadLevel(nextBuildIndex);
    }

    /// <summary>The level after this one; after the last level, the last level again.</summary>
    private int nextBuildIndex => MathUtil.Clamp(lvl + 1, 1, World.Scenes.SceneCountInBuildSettings - 1);

    /// <summary>Names the next level for the results' preload; a pool level's run moves on through its own loader.</summary>
    private void prepareNextLevel()
    {
        if (nextLevelLoader is null)
        {
            return;
        }

        if (endless is not null || lvl < 1)
        {
            nextLevelLoader._preload = false;
            return;
        }

        nextLevelLoader._sceneName = World.Scenes.GetSceneNameByBuildIndex(nextBuildIndex) ?? string.Empty;
        nextLevelLoader._loadSceneMode = LoadSceneMode.Single;
        if (nextLevelLoader._sceneName.Length == 0)
        {
            nextLevelLoader._preload = false;
        }
    }

    /// <summary>Plays this level again with the short countdown.</summary>
    /// <remarks>In an endless run there is no playing a level again: a retry starts a new run.</remarks>
    public void restart()
    {
        setDidRestart(true);
        if (endless is not null)
        {
            endless.newRun();
            return;
        }

        loadLevel(lvl);
    }

    /// <summary>Back to the level select menu.</summary>
    public void menu()
    {
        setDidRestart(false);
        loadLevel(0);
    }

    private void loadLevel(int buildIndex) => World.Scenes.LoadScene(buildIndex);

    private void reportMissingResultsSettings()
    {
        SettingsCheck.Require(this, gamePlayFader, nameof(gamePlayFader));
        SettingsCheck.Require(this, gameOverFader, nameof(gameOverFader));
        SettingsCheck.Require(this, gameOverParent, nameof(gameOverParent));
        SettingsCheck.Require(this, nextButton, nameof(nextButton));
        SettingsCheck.Require(this, failedRetryButton, nameof(failedRetryButton));
        SettingsCheck.Require(this, gameOverText, nameof(gameOverText));
        SettingsCheck.Require(this, finalImage, nameof(finalImage));
        SettingsCheck.Require(this, revealParticle, nameof(revealParticle));
    }

    /// <summary>The level ended: switches the HUD to the results screen.</summary>
    /// <remarks>The covered share is named apart from <see cref="progress"/>, the coverage checker it came from.</remarks>
    public void gameOver(int earnedStars, float coveredShare, List<Vector3> drivenPath, Vector3 pathOffset)
    {
        if (gameOverShown)
        {
            Log.Warning($"{SettingsCheck.Where(this)}: the level has already ended; a second gameOver is ignored");
            return;
        }

        gameOverShown = true;
        bool passed = earnedStars >= 1;

        setTakesInput(gamePlayFader, false);
        setTakesInput(gameOverFader, false);
        finalImage.setAlpha(passed ? 0.25f : 0f);

        if (gameOverFader is not null)
        {
            gameOverFader.Alpha = 0f;
        }

        gameOverParent?.SetActive(true);
        if (gameOverText is not null)
        {
            gameOverText.Alpha = 0f;
        }

        setScale(nextButton, Vector3.Zero);
        setScale(failedRetryButton, Vector3.Zero);

        newSequence()
            .AppendInterval(preventButtonFor)
            .AppendCallback(() => setTakesInput(gameOverFader, true));

        if (earnedStars == 3)
        {
            foreach (var element in perfectScoreElements)
            {
                element?.SetActive(true);
            }
        }

        foreach (var star in stars)
        {
            star?.GameObject.SetActive(false);
        }

        if (gameOverText is not null)
        {
            gameOverText.Text = TitleFor(earnedStars);
        }

        // Recorded before any animation, so leaving the screen early loses nothing.
        recordResult(earnedStars);
        drivenPath2D = toLinePoints(drivenPath, pathOffset);
        if (line is not null)
        {
            line.Enabled = false;
        }

        playReveal(earnedStars);

        if (passed)
        {
            analytics?.SendLevelWon(coveredShare);
        }
        else
        {
            analytics?.SendLevelLoss(coveredShare);
        }
    }

    private void recordResult(int earnedStars)
    {
        if (endless is not null)
        {
            endless.levelEnded(earnedStars); // the build's levels' records stay as they are
            return;
        }

        string starsKey = ProgressKeys.Stars(lvl - 1);
        if (Prefs.GetInt(starsKey, 0) < earnedStars)
        {
            Prefs.SetInt(starsKey, earnedStars);
        }

        if (earnedStars >= 1 && Prefs.GetInt(ProgressKeys.MaxLevel, 0) < lvl)
        {
            Prefs.SetInt(ProgressKeys.MaxLevel, lvl);
        }
    }

    /// <summary>
    /// The horizontal plane of the world (x, z) around the track's origin becomes the line's plane, at
    /// <see cref="worldPathToUILineMul"/> line units per world unit; a path too big for the drawing at that scale is
    /// centred and scaled down to fit it.
    /// </summary>
    private Vector2[] toLinePoints(List<Vector3>? drivenPath, Vector3 pathOffset)
    {
        int n = drivenPath?.Count ?? 0;
        var points = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var p = drivenPath![i];
            points[i] = new Vector2(p.X - pathOffset.X, p.Z - pathOffset.Z);
        }

        if (line is not null)
        {
            PathDrawingFit.Fit(points, drawingArea(line), worldPathToUILineMul);
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                points[i] *= worldPathToUILineMul;
            }
        }

        revealedPoints.Clear();
        revealedPoints.Capacity = Math.Max(revealedPoints.Capacity, n);
        line?.ReservePoints(n); // the line copies the points shown, one more each reveal step
        pointInd = 0;
        return points;
    }

    /// <summary>The part of the line's rectangle the path's centre line may use: the band's half width stays inside.</summary>
    private static Rect drawingArea(UiLine drawing)
    {
        var r = drawing.RectTransform.Rect;
        float inset = MathF.Min(drawing.Thickness * 0.5f, MathF.Min(r.Width, r.Height) * 0.25f);
        return new Rect(r.XMin + inset, r.YMin + inset, r.Width - 2f * inset, r.Height - 2f * inset);
    }

    private void playReveal(int earnedStars)
    {
        var seq = newSequence();
        appendOrWait(seq, gamePlayFader?.TweenFade(0f, 0.5f), 0.5f);
        appendOrWait(seq, gameOverFader?.TweenFade(1f, 0.5f), 0.5f);
        seq.AppendCallback(() => gamePlayFader?.GameObject.SetActive(false));

        Action step = revealStep;
        for (int j = 0; j < drivenPath2D!.Length; j++)
        {
            seq.AppendCallback(step);
            seq.AppendInterval(revealPointDelay);
        }

        seq.AppendInterval(0.5f);
        if (earnedStars == 0)
        {
            seq.AppendCallback(() => playHaptic(HapticType.Failure));
        }
        else
        {
            appendCelebration(seq, earnedStars);
        }

        finishGameOver(seq, earnedStars);
    }

    private void appendCelebration(Sequence seq, int earnedStars)
    {
        // The final picture comes in as the line drawing goes.
        float at = seq.Duration;
        if (finalImage is not null)
        {
            seq.Insert(at, finalImage.TweenFade(1f, 0.25f));
        }

        if (line is not null)
        {
            seq.Insert(at, line.TweenFade(0f, 0.25f));
        }

        seq.InsertCallback(at + 0.25f, () =>
        {
            revealParticle?.SetActive(true);
            playHaptic(HapticType.SoftImpact);
        });
        appendOrWait(seq, finalImage?.Transform.TweenShakeScale(0.5f, 2f, 20, 90f, true), 0.5f);

        for (int k = 1; k <= earnedStars; k++)
        {
            SettingsCheck.TryGetEntry(this, stars, k - 1, nameof(stars), out var star);
            seq.AppendCallback(() =>
            {
                star?.GameObject.SetActive(true);
                playHaptic(HapticType.HeavyImpact);
            });
            appendOrWait(seq, star?.Transform.TweenScale(1.5f, 0.125f), 0.125f);
            appendOrWait(seq, star?.Transform.TweenScale(1f, 0.125f), 0.125f);
        }

        seq.AppendCallback(() => playHaptic(HapticType.Success));
    }

    /// <summary>The end of the reveal: confetti, the title and the button that leads on, all at once.</summary>
    private void finishGameOver(Sequence seq, int earnedStars)
    {
        var button = earnedStars != 0 ? nextButton : failedRetryButton;
        seq.AppendCallback(() => playConfetti(earnedStars));
        float at = seq.Duration;
        if (gameOverText is not null)
        {
            seq.Insert(at, gameOverText.TweenFade(1f, 0.5f));
        }

        if (button is not null)
        {
            seq.Insert(at, button.Transform.TweenScale(1f, 0.5f));

            // Keys and the pad start on the button that leads on, unless the player already chose another.
            seq.InsertCallback(at, () =>
            {
                if (World.Ui.FocusedSelectable is null)
                {
                    World.Ui.SetSelected(button);
                }
            });
        }
    }

    private void revealStep()
    {
        if (pointInd % PointsPerRevealTick == 0)
        {
            playHaptic(HapticType.Selection);
        }

        showNewLinePoint();
        if (pointInd == 1 && line is not null)
        {
            line.Enabled = true;
        }
    }

    /// <summary>Shows one more point of the driven path.</summary>
    private void showNewLinePoint()
    {
        if (drivenPath2D is null || pointInd >= drivenPath2D.Length)
        {
            return;
        }

        revealedPoints.Add(drivenPath2D[pointInd]);
        // The line keeps its own copy, so later reveals never change what it drew.
        line?.SetPoints(revealedPoints);
        pointInd++;
    }

    private void playConfetti(int earnedStars)
    {
        for (int i = 0; i < earnedStars; i++)
        {
            if (SettingsCheck.TryGetEntry(this, confetti, i, nameof(confetti), out var effect))
            {
                effect.SetActive(true);
            }
        }
    }

    private static void appendOrWait(Sequence seq, Tween? tween, float duration)
    {
        if (tween is not null)
        {
            seq.Append(tween);
        }
        else
        {
            seq.AppendInterval(duration);
        }
    }

    private static void setTakesInput(CanvasGroup? group, bool takesInput)
    {
        if (group is not null)
        {
            group.Interactable = takesInput;
            group.BlocksRaycasts = takesInput;
        }
    }

    private static void setScale(GameObject? go, Vector3 scale)
    {
        if (go is not null)
        {
            go.Transform.LocalScale = scale;
        }
    }
}
