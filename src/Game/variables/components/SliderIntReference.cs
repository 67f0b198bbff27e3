using _Project;
using Engine.Core;
using Engine.UI;
using Ferrowin.VariableObjects;

/// <summary>
/// Keeps a whole-number slider in step with an int setting (a volume from 0 to 10). The slider writes back through
/// its bindable event in the data, bound to <see cref="SetValueFromSlider"/>.
/// </summary>
public class SliderIntReference : ReferenceBehaviour<int, IntVariable, IntReference>
{
    [SerializeField] internal Slider? _slider;

    private bool _reported;

    /// <summary>For the slider's change event: the slider's value, rounded, becomes the setting's.</summary>
    public void SetValueFromSlider(float value)
    {
        if (float.IsFinite(value))
        {
            Value = (int)MathF.Round(value, MidpointRounding.ToEven);
        }
    }

    protected override void OnValueChanged(int oldValue, int newValue)
    {
        if (SettingsCheck.RequireOnce(this, _slider, nameof(_slider), ref _reported, "the slider does not follow its setting"))
        {
            _slider.SetValueWithoutNotify(newValue);
        }
    }
}
