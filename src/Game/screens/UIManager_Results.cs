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

    /// <summary>The driven path in line coordinates: its first <see cref="drivenPathCount"/> points.</summary>
    internal Vector2[] drivenPath2D = Array.Empty<Vector2>();

    /// <summary>How many points of <see cref="drivenPath2D"/> the path of this end has.</summary>
    internal int drivenPathCount;

    /// <summary>The points of <see cref="drivenPath2D"/> shown so far.</summary>
    internal readonly List<Vector2> revealedPoints = new();

    /// <summary>Index of the next point to reveal.</summary>
    internal int pointInd;

    /// <summary>The results have been shown; a second end of the level (a second coverage checker) is ignored.</summary>
    internal bool gameOverShown;

    // The results' two timelines and everything they play are made with the level (OnBuilt) and, as the level
    // ends, emptied and built again with its figures (the stars, the path's points), so that the end allocates
    // nothing. A HUD made in code makes them at its first end instead.
    private const int MaxStars = 3;
    private Sequence? _inputWait;
    private Sequence? _reveal;
    private Tween? _gamePlayFadeOut;
    private Tween? _gameOverFadeIn;
    private Tween? _finalImageFadeIn;
    private Tween? _lineFadeOut;
    private Tween? _finalImageShake;
    private Tween? _titleFadeIn;
    private Tween? _nextButtonGrow;
    private Tween? _retryButtonGrow;
    private Tween?[] _starGrow = Array.Empty<Tween?>();
    private Tween?[] _starSettle = Array.Empty<Tween?>();
    private Action[] _showStar = Array.Empty<Action>();
    private Action? _enableInput;
    private Action? _hideGamePlay;
    private Action? _revealStep;
    private Action? _failureBuzz;
    private Action? _celebrate;
    private Action? _successBuzz;
    private Action? _confetti;
    private Action? _focusLeadButton;

    // This level's best stars key, made when the level starts.
    private string? _starsKey;

    // The figures of the end being shown, for the callbacks above.
    private int _shownStars;
    private GameObject? _leadButton;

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

        prepareResults();
        _inputWait!.Clear();
        buildInputWait();
        _inputWait.Restart();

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
        toLinePoints(drivenPath, pathOffset);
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

        string starsKey = _starsKey ??= ProgressKeys.Stars(lvl - 1);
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
    private void toLinePoints(List<Vector3>? drivenPath, Vector3 pathOffset)
    {
        int n = drivenPath?.Count ?? 0;
        reservePath(n);
        var points = drivenPath2D.AsSpan(0, n);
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
        pointInd = 0;
        drivenPathCount = n;
    }

    /// <summary>Room for a path of <paramref name="points"/> points: its line points, those shown, the line's copy.</summary>
    private void reservePath(int points)
    {
        if (drivenPath2D.Length < points)
        {
            drivenPath2D = new Vector2[points];
        }

        if (revealedPoints.Capacity < points)
        {
            revealedPoints.Capacity = points;
        }

        line?.ReservePoints(points); // the line copies the points shown, one more each reveal step
    }

    /// <summary>The part of the line's rectangle the path's centre line may use: the band's half width stays inside.</summary>
    private static Rect drawingArea(UiLine drawing)
    {
        var r = drawing.RectTransform.Rect;
        float inset = MathF.Min(drawing.Thickness * 0.5f, MathF.Min(r.Width, r.Height) * 0.25f);
        return new Rect(r.XMin + inset, r.YMin + inset, r.Width - 2f * inset, r.Height - 2f * inset);
    }

    protected override void OnBuilt() => prepareResults();

    /// <summary>
    /// Makes the results' timelines, stopped, with every tween they play in them and room for the longest path the
    /// coverage keeps room for; nothing of it draws from the world's random generator (the shake draws as it plays).
    /// </summary>
    private void prepareResults()
    {
        if (_reveal is not null)
        {
            return;
        }

        _enableInput = enableResultsInput;
        _hideGamePlay = hideGamePlay;
        _revealStep = revealStep;
        _failureBuzz = failureBuzz;
        _celebrate = celebrate;
        _successBuzz = successBuzz;
        _confetti = playShownConfetti;
        _focusLeadButton = focusLeadButton;
        _inputWait = stopped(newSequence());
        buildInputWait();
        _reveal = stopped(newSequence());

        // Each tween waits in the stopped timeline until an end builds the real one.
        _gamePlayFadeOut = park(gamePlayFader?.TweenFade(0f, 0.5f));
        _gameOverFadeIn = park(gameOverFader?.TweenFade(1f, 0.5f));
        _finalImageFadeIn = park(finalImage?.TweenFade(1f, 0.25f));
        _lineFadeOut = park(line?.TweenFade(0f, 0.25f));
        _finalImageShake = park(finalImage?.Transform.TweenShakeScale(0.5f, 2f, 20, 90f, true, drawNow: false));
        _titleFadeIn = park(gameOverText?.TweenFade(1f, 0.5f));
        _nextButtonGrow = park(nextButton?.Transform.TweenScale(1f, 0.5f));
        _retryButtonGrow = park(failedRetryButton?.Transform.TweenScale(1f, 0.5f));
        prepareStars(Math.Max(MaxStars, stars.Length));

        int room = ProgressionChecker.PathRoom;
        reservePath(room);
        for (int j = 0; j < room; j++)
        {
            _reveal.AppendCallback(_revealStep);
        }
    }

    private void buildInputWait() => _inputWait!.AppendInterval(preventButtonFor).AppendCallback(_enableInput!);

    private Tween? park(Tween? tween)
    {
        if (tween is not null)
        {
            _reveal!.Append(tween);
        }

        return tween;
    }

    /// <summary>The pops and callbacks of the first <paramref name="count"/> results stars.</summary>
    private void prepareStars(int count)
    {
        int made = _showStar.Length;
        if (made >= count)
        {
            return;
        }

        Array.Resize(ref _starGrow, count);
        Array.Resize(ref _starSettle, count);
        Array.Resize(ref _showStar, count);
        for (int k = made; k < count; k++)
        {
            var star = k < stars.Length ? stars[k] : null;
            _starGrow[k] = park(star?.Transform.TweenScale(1.5f, 0.125f));
            _starSettle[k] = park(star?.Transform.TweenScale(1f, 0.125f));
            _showStar[k] = () =>
            {
                star?.GameObject.SetActive(true);
                playHaptic(HapticType.HeavyImpact);
            };
        }
    }

    private void playReveal(int earnedStars)
    {
        var seq = _reveal!.Clear();
        _shownStars = earnedStars;
        appendOrWait(seq, _gamePlayFadeOut, 0.5f);
        appendOrWait(seq, _gameOverFadeIn, 0.5f);
        seq.AppendCallback(_hideGamePlay!);

        var step = _revealStep!;
        for (int j = 0; j < drivenPathCount; j++)
        {
            seq.AppendCallback(step);
            seq.AppendInterval(revealPointDelay);
        }

        seq.AppendInterval(0.5f);
        if (earnedStars == 0)
        {
            seq.AppendCallback(_failureBuzz!);
        }
        else
        {
            appendCelebration(seq, earnedStars);
        }

        finishGameOver(seq, earnedStars);

        // The shake draws its offsets here, where a shake made for this timeline would have drawn them.
        seq.Restart();
    }

    private void appendCelebration(Sequence seq, int earnedStars)
    {
        // The final picture comes in as the line drawing goes.
        float at = seq.Duration;
        if (_finalImageFadeIn is not null)
        {
            seq.Insert(at, _finalImageFadeIn);
        }

        if (_lineFadeOut is not null)
        {
            seq.Insert(at, _lineFadeOut);
        }

        seq.InsertCallback(at + 0.25f, _celebrate!);
        appendOrWait(seq, _finalImageShake, 0.5f);

        prepareStars(earnedStars);
        for (int k = 1; k <= earnedStars; k++)
        {
            SettingsCheck.TryGetEntry(this, stars, k - 1, nameof(stars), out _);
            seq.AppendCallback(_showStar[k - 1]);
            appendOrWait(seq, _starGrow[k - 1], 0.125f);
            appendOrWait(seq, _starSettle[k - 1], 0.125f);
        }

        seq.AppendCallback(_successBuzz!);
    }

    /// <summary>The end of the reveal: confetti, the title and the button that leads on, all at once.</summary>
    private void finishGameOver(Sequence seq, int earnedStars)
    {
        var button = earnedStars != 0 ? nextButton : failedRetryButton;
        _leadButton = button;
        seq.AppendCallback(_confetti!);
        float at = seq.Duration;
        if (_titleFadeIn is not null)
        {
            seq.Insert(at, _titleFadeIn);
        }

        if (button is not null)
        {
            seq.Insert(at, (earnedStars != 0 ? _nextButtonGrow : _retryButtonGrow)!);

            // Keys and the pad start on the button that leads on, unless the player already chose another.
            seq.InsertCallback(at, _focusLeadButton!);
        }
    }

    private void enableResultsInput() => setTakesInput(gameOverFader, true);

    private void hideGamePlay() => gamePlayFader?.GameObject.SetActive(false);

    private void failureBuzz() => playHaptic(HapticType.Failure);

    private void celebrate()
    {
        revealParticle?.SetActive(true);
        playHaptic(HapticType.SoftImpact);
    }

    private void successBuzz() => playHaptic(HapticType.Success);

    private void playShownConfetti() => playConfetti(_shownStars);

    private void focusLeadButton()
    {
        if (World.Ui.FocusedSelectable is null)
        {
            World.Ui.SetSelected(_leadButton);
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
        if (pointInd >= drivenPathCount)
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
