using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace _Common.Animations;

/// <summary>
/// Flies coins, one every <c>_coinsCollectionInterval</c> seconds, from a source to a target and tells the caller of
/// each arrival and of the end of the run. Coins are copies of <c>_coinPrefab</c> shown under the source; each flies
/// for half a second to where the target was when it left, then goes. Runs may overlap; each keeps its own state.
/// <para>
/// The coins, their flights and the runs are kept and used again, so that a result's coins allocate nothing once
/// <see cref="Prewarm"/> has made enough of them at load; an idle coin waits, inactive, under the doober. A coin that
/// lands still shows in that frame, as a destroyed one would, and goes back at the frame's end.
/// </para>
/// </summary>
public class CoinDoober : Component
{
    internal const float FlightSeconds = 0.5f;

    // The coroutine clock's tolerance, so that coins leave in the frames a routine waiting on the interval would see.
    private const double TimeTolerance = 1e-5;

    [SerializeField] internal float _coinsCollectionInterval;

    [SerializeField] internal Transform? _coinPrefab;

    internal WaitForSeconds? _collectCoinsDelay;

    private readonly List<Flight> _flights = new();
    private readonly List<Run> _runs = new();
    private readonly List<Flight> _landed = new();
    private Action? _returnLanded;

    /// <summary>
    /// Starts a run of <paramref name="amount"/> coins; the first leaves during the call. <paramref name="onComplete"/>
    /// comes one interval after the last coin left, whether or not the coins have arrived.
    /// </summary>
    public void DooberCoins(Transform source, Transform target, int amount, Action? onBitDoobered, Action? onComplete)
    {
        if (!IsActiveAndEnabled && !GameObject.ActiveInHierarchy)
        {
            World.Log.Error($"CoinDoober on '{Name}' is inactive: no coins fly.");
            return;
        }

        // A run asked for before the first frame paces itself by the interval as it stands.
        _collectCoinsDelay ??= new WaitForSeconds(_coinsCollectionInterval);
        var run = takeRun();
        run.Source = source;
        run.Target = target;
        run.Left = amount;
        run.OnBit = onBitDoobered;
        run.OnComplete = onComplete;
        step(run);
    }

    /// <summary>
    /// Makes coins and flights, up to <paramref name="coins"/> in all, and room for <paramref name="runs"/> runs at
    /// once, so that the runs to come find everything ready; each of <paramref name="sources"/> gets room for the
    /// coins it will show.
    /// </summary>
    public void Prewarm(int coins, int runs, IReadOnlyList<Transform?> sources)
    {
        hookFrameEnd();
        while (_coinPrefab is not null && _flights.Count < coins)
        {
            _flights.Add(makeFlight());
        }

        while (_runs.Count < runs)
        {
            _runs.Add(new Run());
        }

        _landed.Capacity = Math.Max(_landed.Capacity, _flights.Count);
        for (int i = 0; i < sources.Count; i++)
        {
            sources[i]?.ReserveChildren(sources[i]!.ChildCount + coins);
        }
    }

    protected override void Start()
    {
        _collectCoinsDelay = new WaitForSeconds(_coinsCollectionInterval);
        hookFrameEnd();
    }

    protected override void Update()
    {
        if (_runs.Count == 0)
        {
            return;
        }

        double now = World.Time.TimeAsDouble;
        int frame = World.Time.FrameCount;
        for (int i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            if (run.Busy && run.StepFrame != frame && now >= run.NextAt - TimeTolerance)
            {
                step(run);
            }
        }
    }

    // A stopped object stops its runs, as it would stop a routine; coins already in the air go on.
    protected override void OnDisable()
    {
        for (int i = 0; i < _runs.Count; i++)
        {
            _runs[i].Clear();
        }
    }

    protected override void OnDestroy()
    {
        if (_returnLanded is not null)
        {
            World.EndOfFrame -= _returnLanded;
        }
    }

    private void hookFrameEnd()
    {
        if (_returnLanded is null)
        {
            _returnLanded = returnLanded;
            World.EndOfFrame += _returnLanded;
        }
    }

    /// <summary>Sends the run's next coin, or, when all have left and one more interval has passed, ends it.</summary>
    private void step(Run run)
    {
        if (run.Left <= 0)
        {
            var done = run.OnComplete;
            run.Clear();
            done?.Invoke();
            return;
        }

        run.Left--;
        var source = run.Source!;
        var flight = takeFlight(_coinPrefab is not null && EngineObject.Alive(source));
        flight.Leave(source, run.Target!, run.OnBit);
        run.StepFrame = World.Time.FrameCount;
        run.NextAt = World.Time.TimeAsDouble + _collectCoinsDelay!.Seconds;
    }

    private Run takeRun()
    {
        for (int i = 0; i < _runs.Count; i++)
        {
            if (!_runs[i].Busy)
            {
                _runs[i].Busy = true;
                return _runs[i];
            }
        }

        var run = new Run { Busy = true };
        _runs.Add(run);
        return run;
    }

    private Flight takeFlight(bool withCoin)
    {
        for (int i = 0; i < _flights.Count; i++)
        {
            var f = _flights[i];
            if (!f.Busy && f.HasCoin == withCoin && f.Usable)
            {
                return f;
            }
        }

        var flight = withCoin ? makeFlight() : new Flight(this, null);
        _flights.Add(flight);
        return flight;
    }

    private Flight makeFlight()
    {
        var coin = Instantiate(_coinPrefab!.GameObject, Transform);
        coin.SetActive(false);
        return new Flight(this, coin);
    }

    private void returnLanded()
    {
        for (int i = 0; i < _landed.Count; i++)
        {
            _landed[i].Return();
        }

        _landed.Clear();
    }

    /// <summary>A run of coins: where they leave from and go to, how many are still to leave, and when the next does.</summary>
    private sealed class Run
    {
        public bool Busy;
        public Transform? Source;
        public Transform? Target;
        public int Left;
        public Action? OnBit;
        public Action? OnComplete;
        public double NextAt;
        public int StepFrame = -1;

        public void Clear()
        {
            Busy = false;
            Source = null;
            Target = null;
            OnBit = null;
            OnComplete = null;
        }
    }

    /// <summary>One coin and the tween that flies it (or, with no coin to show, waits as long as a flight).</summary>
    private sealed class Flight
    {
        private readonly CoinDoober _owner;
        private readonly GameObject? _coin;
        private readonly Action _arrive;
        private readonly Tween? _move;
        private Tween? _wait;
        private Action? _onBit;
        private bool _landed;

        private readonly RectTransform? _rect;
        private readonly Vector3 _restLocal;
        private readonly Vector2 _restAnchored;

        /// <summary>Takes the coin as it was just copied from the template: its place is what every flight starts from.</summary>
        public Flight(CoinDoober owner, GameObject? coin)
        {
            _owner = owner;
            _coin = coin;
            _arrive = arrive;
            if (coin is not null)
            {
                _restLocal = coin.Transform.LocalPosition;
                _rect = coin.GetComponent<RectTransform>();
                _restAnchored = _rect?.AnchoredPosition ?? Vector2.Zero;

                // The flight's tween, made once and stopped; each flight gives it its end and restarts it.
                var t = coin.Transform;
                _move = owner.World.Tweens.To(() => t.Position, v => t.Position = v, Vector3.Zero, FlightSeconds)
                    .SetTarget(t).OnComplete(_arrive);
                _move.Kill();
            }
        }

        public bool Busy { get; private set; }

        public bool HasCoin => _coin is not null;

        /// <summary>False once its coin went with the object it flew under (its source was destroyed mid-flight).</summary>
        public bool Usable => _coin is null || !_coin.IsDestroyed;

        public void Leave(Transform source, Transform target, Action? onBit)
        {
            Busy = true;
            _onBit = onBit;
            if (_coin is null)
            {
                wait();
                return;
            }

            // Shown under the source as a fresh copy would be: the template's place in its new parent.
            var t = _coin.Transform;
            t.SetParent(source, worldPositionStays: false);
            t.LocalPosition = _restLocal;
            if (_rect is not null)
            {
                _rect.AnchoredPosition = _restAnchored;
            }

            _coin.SetActive(true);
            if (!EngineObject.Alive(target))
            {
                wait();
                return;
            }

            _move!.ChangeEndValue(target.Position, FlightSeconds).Restart();
        }

        /// <summary>Back under the doober, hidden, for the next flight.</summary>
        public void Return()
        {
            _landed = false;
            if (_coin is not null && !_coin.IsDestroyed && EngineObject.Alive(_owner))
            {
                _coin.SetActive(false);
                _coin.Transform.SetParent(_owner.Transform, worldPositionStays: false);
            }

            Busy = false;
        }

        private void wait()
        {
            if (_wait is null)
            {
                _wait = _owner.World.Tweens.To(static () => 0f, static _ => { }, 0f, FlightSeconds).OnComplete(_arrive);
            }
            else
            {
                _wait.Restart();
            }
        }

        private void arrive()
        {
            var onBit = _onBit;
            _onBit = null;
            if (_coin is null)
            {
                Busy = false;
            }
            else if (!_landed)
            {
                _landed = true;
                _owner._landed.Add(this);
            }

            onBit?.Invoke();
        }
    }
}
