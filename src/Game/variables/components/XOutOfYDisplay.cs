using System.Globalization;
using Engine.Core;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace _Project.UI.VariableDisplays;

/// <summary>
/// Shows a count out of a total, "3/10", with the slash and the total in smaller type (size markup that the label
/// draws). Follows both variables from its first frame until it is destroyed.
/// </summary>
public class XOutOfYDisplay : Component
{
    [SerializeField] internal IntVariable? _x;

    [SerializeField] internal IntVariable? _y;

    [SerializeField] internal TextLabel? _textfield;

    /// <summary>Type size of the slash and the total, in percent of the label's size.</summary>
    public int sizePercentOfLastPart = 70;

    private bool _subscribed;

    public void OnValueChanged(int oldVal, int newVal) => UpdateValue(_x!.Value, _y!.Value);

    public void UpdateValue(int xValue, int yValue)
    {
        if (_textfield is not null && _textfield.IsAlive)
        {
            _textfield.Text = string.Format(CultureInfo.CurrentCulture, "{0}<size={1}%>/{2}", xValue, sizePercentOfLastPart, yValue);
        }
    }

    protected override void Start()
    {
        bool ok = SettingsCheck.Require(this, _x, nameof(_x), "nothing is shown");
        ok &= SettingsCheck.Require(this, _y, nameof(_y), "nothing is shown");
        ok &= SettingsCheck.Require(this, _textfield, nameof(_textfield), "nothing is shown");
        if (!ok)
        {
            return;
        }

        UpdateValue(_x!.Value, _y!.Value);
        _x.EventValueChanged += OnValueChanged;
        _y.EventValueChanged += OnValueChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _x!.EventValueChanged -= OnValueChanged;
            _y!.EventValueChanged -= OnValueChanged;
            _subscribed = false;
        }
    }
}
