using _Project;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace _Common.UI;

/// <summary>A bar whose level is a filled image's fill amount, set at once or eased there over 0.3 s. It starts empty.</summary>
public class FillBar : Component
{
    private const float FillSeconds = 0.3f;

    [SerializeField] internal Image? _fillImage;

    private bool _reported;

    public void SetFill(float fillAmount)
    {
        // Each call starts its own ease; a running one is left to finish, as designers chaining calls expect.
        if (SettingsCheck.RequireOnce(this, _fillImage, nameof(_fillImage), ref _reported, "the bar does not fill"))
        {
            _fillImage.TweenFillAmount(fillAmount, FillSeconds);
        }
    }

    public void SetFillImmediate(float fillAmount)
    {
        if (SettingsCheck.RequireOnce(this, _fillImage, nameof(_fillImage), ref _reported, "the bar does not fill"))
        {
            _fillImage.FillAmount = fillAmount;
        }
    }

    protected override void Start() => SetFillImmediate(0f);
}
