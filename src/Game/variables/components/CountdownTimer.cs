using Engine.Core;
using Ferrowin.VariableObjects;

namespace _Project;

/// <summary>
/// Counts a shared float variable of seconds down in game time (so a pause holds it) and raises a signal when it
/// runs out. Listeners of the signal still read the last positive time; the variable reads 0 right after.
/// </summary>
public class CountdownTimer : Component
{
    [SerializeField] internal FloatVariable? _timeLeft;

    internal bool _isCounting;

    [SerializeField] internal EventObject? _onTimeElapsed;

    private bool _reported;

    public void StartCounting(float time)
    {
        if (Has())
        {
            _timeLeft!.Value = time;
            _isCounting = true;
        }
    }

    public void Pause() => _isCounting = false;

    public void Resume() => _isCounting = true;

    protected override void Start()
    {
        if (Has())
        {
            _timeLeft!.ResetToDefaultValue();
            _isCounting = true;
        }
    }

    protected override void Update()
    {
        if (!_isCounting || !Has())
        {
            return;
        }

        float t = _timeLeft!.Value - Time.DeltaTime;
        if (t < 0f)
        {
            _isCounting = false;
            if (_onTimeElapsed is not null && _onTimeElapsed.IsAlive)
            {
                _onTimeElapsed.Invoke();
            }

            t = 0f;
        }

        _timeLeft.Value = t;
    }

    private bool Has() => SettingsCheck.RequireOnce(this, _timeLeft, nameof(_timeLeft), ref _reported, "nothing is counted");
}
