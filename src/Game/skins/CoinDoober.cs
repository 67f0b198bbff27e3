using Engine.Core;
using Engine.Tweening;

namespace _Common.Animations;

/// <summary>
/// Flies coins, one every <c>_coinsCollectionInterval</c> seconds, from a source to a target and tells the caller of
/// each arrival and of the end of the run. Coins are copies of <c>_coinPrefab</c> made under the source; each flies
/// for half a second to where the target was when it left, then goes. Runs may overlap; each keeps its own state.
/// </summary>
public class CoinDoober : Component
{
    internal const float FlightSeconds = 0.5f;

    [SerializeField] internal float _coinsCollectionInterval;

    [SerializeField] internal Transform? _coinPrefab;

    internal WaitForSeconds? _collectCoinsDelay;

    /// <summary>
    /// Starts a run of <paramref name="amount"/> coins; the first leaves during the call. <paramref name="onComplete"/>
    /// comes one interval after the last coin left, whether or not the coins have arrived.
    /// </summary>
    public void DooberCoins(Transform source, Transform target, int amount, Action? onBitDoobered, Action? onComplete)
    {
        StartCoroutine(collect(source, target, amount, onBitDoobered, onComplete));
    }

    protected override void Start() => _collectCoinsDelay = new WaitForSeconds(_coinsCollectionInterval);

    private IEnumerator<object?> collect(Transform source, Transform target, int amount, Action? onBitDoobered, Action? onComplete)
    {
        // A run asked for before the first frame paces itself by the interval as it stands.
        _collectCoinsDelay ??= new WaitForSeconds(_coinsCollectionInterval);
        for (int i = 0; i < amount; i++)
        {
            if (_coinPrefab is not null && EngineObject.Alive(source))
            {
                var coin = Instantiate(_coinPrefab.GameObject, source);
                CollectCoin(coin, target, onBitDoobered);
            }
            else
            {
                // No coin to show: the arrival is still owed to the caller, at the time it would have come.
                CollectCoin(null, target, onBitDoobered);
            }

            yield return _collectCoinsDelay;
        }

        onComplete?.Invoke();
    }

    private void CollectCoin(GameObject? coin, Transform target, Action? onBitDoobered)
    {
        var sequence = World.Tweens.Sequence();
        if (coin is not null && EngineObject.Alive(target))
        {
            sequence.Append(coin.Transform.TweenMove(target.Position, FlightSeconds));
        }
        else
        {
            sequence.AppendInterval(FlightSeconds);
        }

        sequence.AppendCallback(() =>
        {
            if (coin is not null)
            {
                Destroy(coin);
            }

            onBitDoobered?.Invoke();
        });
    }
}
