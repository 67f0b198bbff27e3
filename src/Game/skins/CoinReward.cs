using System.Numerics;
using _Common.Animations;
using Engine.Core;
using Engine.Prefs;
using Engine.Rendering;
using Ferrowin.VariableObjects;

namespace _Project;

/// <summary>
/// The results screen's coins. When the level ends, each star earned beyond the level's stored best is worth
/// <see cref="coinsPerStar"/>, finishing again with no new star <see cref="coinsPerFinish"/>, and a level's first
/// three-star finish adds <see cref="perfectBonus"/> as a burst of particles. The award is owed at once (the
/// ledger), then flown: each new star, as it pops, sends its coins to the counter, one credited per arrival.
/// </summary>
// After the coverage's LateUpdate, which ends the level: the award is owed in the frame the stars are recorded.
[UpdateOrder(200)]
public sealed class CoinReward : Component
{
    public IntVariable? coins;
    public IntVariable? pendingCoins;
    public int coinsPerStar = 10;
    public int coinsPerFinish = 3;
    public int perfectBonus = 25;

    public CoinDoober? doober;

    /// <summary>The results stars, first to third: the coins of a star leave from it when it shows.</summary>
    public Transform?[] stars = Array.Empty<Transform?>();

    /// <summary>Where the coins fly: the coin icon of the results screen's counter.</summary>
    public Transform? counter;

    public DooberParticleSystem? perfectBurst;

    /// <summary>The world object the burst's target covers, kept under the counter as the camera sees it.</summary>
    public Transform? burstAnchor;
    public TransformVariable? burstFollow;
    public CameraVariable? burstCamera;

    /// <summary>How far in front of the camera the burst starts and the anchor sits, in world units.</summary>
    public float burstDepth = 8f;

    internal UIManager? ui;
    internal int bestBefore;
    internal int earned;
    internal int nextStar;
    internal int lastStar;
    internal bool awarded;
    internal bool burstPending;
    internal float burstAt;

    private Action? _payOne;
    private readonly string?[] _awardLines = new string?[4];
    private (int Best, int PerStar, int PerFinish, int Bonus) _awardLinesFor;

    /// <summary>One coin arrived: moves it from the ledger to the balance. Bound to the burst's arrival event.</summary>
    public void creditCoin()
    {
        if (coins is not null && pendingCoins is not null)
        {
            CoinLedger.payOne(coins, pendingCoins);
        }
    }

    protected override void Start()
    {
        ui = FindObjectOfType<UIManager>();
        int lvl = World.Scenes.ActiveScene?.BuildIndex ?? 0;
        // A pool level of an endless run has no best of its own: it pays as a level passed again.
        bestBefore = FindObjectOfType<EndlessRun>() is not null ? 3 : World.PlayerPrefs.GetInt(ProgressKeys.Stars(lvl - 1), 0);
        SettingsCheck.Require(this, coins, nameof(coins), "no coins are awarded");
        SettingsCheck.Require(this, pendingCoins, nameof(pendingCoins), "no coins are awarded");
        SettingsCheck.Require(this, doober, nameof(doober), "coins are added without flying");
        SettingsCheck.Require(this, counter, nameof(counter), "coins are added without flying");
        SettingsCheck.RequireEntries(this, stars, nameof(stars), "coins leave from the counter itself", "that star's coins leave from the counter");
        _payOne = creditCoin;
        prepareAwardLines();

        // The coins of the best result this level can pay are made now, so that none is made while they fly.
        doober?.Prewarm(Math.Max(3 * Math.Max(0, coinsPerStar), Math.Max(0, coinsPerFinish)), stars.Length, stars);

        // The burst lives in the level's world, not in the canvas's pixel space.
        burstAnchor?.SetParent(null, worldPositionStays: true);
        if (perfectBurst is not null)
        {
            perfectBurst.Transform.SetParent(null, worldPositionStays: true);
            perfectBurst._target?.SetParent(null, worldPositionStays: true);
        }
    }

    protected override void LateUpdate()
    {
        if (!awarded)
        {
            if (ui is not null && ui.gameOverShown && ui.progress is not null)
            {
                award(ui.progress.stars);
            }

            return;
        }

        // A star's coins leave as the star pops; the stars show in order.
        while (nextStar <= lastStar && starShown(nextStar))
        {
            int amount = earned > bestBefore ? coinsPerStar : coinsPerFinish;
            fly(star(nextStar), amount);
            nextStar++;
            if (nextStar > lastStar && burstPending)
            {
                burstAt = World.Time.Time + 0.6f;
            }
        }

        if (burstPending && nextStar > lastStar && World.Time.Time >= burstAt)
        {
            burstPending = false;
            emitBurst();
        }
    }

    // Leaving the screen (or closing the game) before the coins arrive loses none of them.
    protected override void OnDestroy()
    {
        if (awarded && coins is not null && pendingCoins is not null && EngineObject.Alive(coins) && EngineObject.Alive(pendingCoins))
        {
            CoinLedger.settle(coins, pendingCoins);
        }
    }

    internal void award(int earnedStars)
    {
        awarded = true;
        earned = Math.Clamp(earnedStars, 0, 3);
        if (coins is null || pendingCoins is null || earned == 0)
        {
            nextStar = 1;
            lastStar = 0;
            return;
        }

        int newStars = Math.Max(0, earned - bestBefore);
        int flown = flownFor(earned);
        int bonus = bonusFor(earned);

        // Owed before anything flies, so a kill during the flight costs nothing. The owed coins are saved at once,
        // ahead of the stars the results screen recorded this frame: a kill between the two saves may pay a
        // result twice (the level's best was not kept), never lose one.
        CoinLedger.owe(pendingCoins, flown + bonus);
        World.ObscuredPrefs.Flush();
        Log.Info(awardLine(earned));

        nextStar = newStars > 0 ? bestBefore : 0;
        lastStar = newStars > 0 ? earned - 1 : 0;
        burstPending = bonus > 0;
        if (flown == 0)
        {
            nextStar = lastStar + 1;
            burstAt = World.Time.Time;
        }
    }

    private int flownFor(int earnedStars) =>
        earnedStars > bestBefore ? (earnedStars - bestBefore) * Math.Max(0, coinsPerStar) : Math.Max(0, coinsPerFinish);

    private int bonusFor(int earnedStars) => earnedStars == 3 && bestBefore < 3 ? Math.Max(0, perfectBonus) : 0;

    private string makeAwardLine(int earnedStars)
    {
        int flown = flownFor(earnedStars);
        int bonus = bonusFor(earnedStars);
        return $"Coins: {flown + bonus} for {earnedStars} stars (best before {bestBefore}): {flown} flown, {bonus} as a burst";
    }

    // The log line of each result this level can pay (1 to 3 stars), made with the level, so that the award formats
    // nothing; settings changed since then are formatted as the award comes.
    private void prepareAwardLines()
    {
        _awardLinesFor = (bestBefore, coinsPerStar, coinsPerFinish, perfectBonus);
        for (int k = 1; k < _awardLines.Length; k++)
        {
            _awardLines[k] = makeAwardLine(k);
        }
    }

    private string awardLine(int earnedStars) =>
        _awardLines[earnedStars] is { } line && _awardLinesFor == (bestBefore, coinsPerStar, coinsPerFinish, perfectBonus)
            ? line
            : makeAwardLine(earnedStars);

    private bool starShown(int index)
    {
        var t = star(index);
        return t is null || t.GameObject.ActiveInHierarchy;
    }

    private Transform? star(int index) => index >= 0 && index < stars.Length ? stars[index] : null;

    private void fly(Transform? source, int amount)
    {
        source ??= counter;
        if (doober is null || source is null || counter is null)
        {
            // Nothing to fly with: the coins arrive at once.
            for (int i = 0; i < amount; i++)
            {
                creditCoin();
            }

            return;
        }

        doober.DooberCoins(source, counter, amount, _payOne, null);
    }

    private void emitBurst()
    {
        int bonus = perfectBonus;
        if (perfectBurst is null)
        {
            for (int i = 0; i < bonus; i++)
            {
                creditCoin();
            }

            return;
        }

        var camera = Camera.FindMain(World);
        if (camera is not null && counter is not null)
        {
            var from = camera.ScreenToWorldPoint(new Vector3(camera.PixelWidth * 0.5f, camera.PixelHeight * 0.35f, burstDepth));
            perfectBurst.Transform.Position = from;
            if (burstAnchor is not null)
            {
                burstAnchor.Position = camera.ScreenToWorldPoint(new Vector3(counter.Position.X, counter.Position.Y, burstDepth));
                perfectBurst.Transform.LookAt(burstAnchor.Position, camera.Transform.Up);
                if (burstFollow is not null)
                {
                    burstFollow.Value = burstAnchor;
                }
            }

            if (burstCamera is not null)
            {
                burstCamera.Value = camera;
            }

        }

        perfectBurst.Emit(bonus);
    }
}
