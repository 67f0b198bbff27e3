using System.Globalization;
using _Project;
using Engine.Animation;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Ferrowin.VariableObjects;

/// <summary>
/// Shows an int setting as a number that counts to each new value (coins flowing in), over a time the curve gives
/// for the size of the change. A value below <c>_minValue</c> is pushed back to it through the reference, so the
/// variable itself never stays below the floor.
/// </summary>
public class CounterReferenceBehaviour : ReferenceBehaviour<int, IntVariable, IntReference>
{
    [SerializeField] internal TextLabel? _text;

    /// <summary>A .NET standard or custom numeric format ("N0": group separators of the player's culture, no decimals).</summary>
    [SerializeField] internal string? _format = "N0";

    [SerializeField] internal AnimationCurve? _animationTimeByDifference;

    [SerializeField] internal int _minValue;

    internal int _currentValue;

    internal Tween? _animationTween;

    private Func<int>? _getter;
    private Action<int>? _setter;
    private bool _reportedText;
    private bool _reportedCurve;
    private string? _badFormat;

    // The texts of the numbers near the value when the counter is enabled (a level's coins count up from there),
    // made then, so that counting shows them without formatting a string a frame.
    private const int PreparedBelow = 64;
    private const int PreparedAbove = 448;
    private NumberTexts? _texts;
    private string? _preparedFormat;

    // The texts and the counting tween are made with the scene: a results counter appears only as the level ends.
    protected override void OnBuilt()
    {
        prepareTexts();
        prepareTween();
    }

    protected override void OnEnable()
    {
        prepareTexts();
        prepareTween();
        base.OnEnable();
    }

    // Made stopped, so that the first count only restarts it.
    private void prepareTween()
    {
        if (_animationTween is null)
        {
            _getter ??= () => _currentValue;
            _setter ??= show;
            _animationTween = World.Tweens.To(_getter, _setter, _currentValue, 0f);
            _animationTween.Kill();
        }
    }

    private void prepareTexts()
    {
        if (_texts is null || !string.Equals(_preparedFormat, _format, StringComparison.Ordinal))
        {
            _texts ??= new NumberTexts(format);
            _texts.Clear();
            _preparedFormat = _format;
        }

        int value = Math.Max(_minValue, Value);
        int last = (int)Math.Min(int.MaxValue, (long)value + PreparedAbove);

        // A counter counts from the number it shows to the value when it is enabled (the results' from 0, as it
        // first appears), so the table starts at the lower of the two.
        int from = Math.Max(_minValue, Math.Min(_currentValue, value));
        int first = Math.Max(_minValue, Math.Min(from, value - PreparedBelow));

        // The table made with the scene still serves when the counter first shows later (the results', as the
        // level ends) if the coins since then leave most of its room above: making it again would be in play.
        if (!_texts.Holds(from, (int)Math.Min(int.MaxValue, (long)value + (PreparedAbove / 2))))
        {
            _texts.Prepare(first, last);
        }
    }

    protected override void OnValueChanged(int oldValue, int newValue)
    {
        if (newValue < _minValue)
        {
            // The reference writes the variable, whose change brings this call back with the floor.
            Value = _minValue;
            return;
        }

        // One tween serves every count: it is stopped here and, when the number counts, restarted towards the new
        // value, so that a stream of coins allocates nothing.
        _animationTween?.Kill();

        float duration = 0f;
        if (SettingsCheck.RequireOnce(this, _animationTimeByDifference, nameof(_animationTimeByDifference),
                ref _reportedCurve, "the number changes without counting"))
        {
            // A difference beyond the int range (from -2e9 to 2e9) still has a size: take it as a long.
            duration = _animationTimeByDifference.Evaluate(Math.Abs((long)newValue - oldValue));
        }

        if (!(duration > 0f))
        {
            show(newValue);
            return;
        }

        if (_animationTween is null)
        {
            _getter ??= () => _currentValue;
            _setter ??= show;
            _animationTween = World.Tweens.To(_getter, _setter, newValue, duration);
        }
        else
        {
            _animationTween.ChangeEndValue(newValue, duration).Restart();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _animationTween?.Kill();
    }

    private void show(int value)
    {
        _currentValue = value;
        if (SettingsCheck.RequireOnce(this, _text, nameof(_text), ref _reportedText, "the count is not shown"))
        {
            if (_texts is null || !string.Equals(_preparedFormat, _format, StringComparison.Ordinal))
            {
                prepareTexts();
            }

            _text.Text = _texts!.Get(value);
        }
    }

    private string format(int value)
    {
        if (_badFormat is null || !string.Equals(_badFormat, _format, StringComparison.Ordinal))
        {
            try
            {
                return value.ToString(_format, CultureInfo.CurrentCulture);
            }
            catch (FormatException)
            {
                _badFormat = _format;
                SettingsCheck.Report(this, $"_format '{_format}' is not a numeric format", "the plain number is shown");
            }
        }

        return value.ToString(CultureInfo.CurrentCulture);
    }
}
