using Engine.Core;
using Tarvell.Internal;
using Tarvell.Internal.CrossPromo;

namespace Tarvell.PellumSDK.CrossPromo;

/// <summary>
/// The cross-promotion facade on the publisher's root object: a promotion square, a promotion interstitial and a
/// consent dialog. This game is built without the cross-promotion SDK, so the queries answer true (with a log
/// line saying so) and showing or hiding does nothing. No game code uses it.
/// </summary>
public sealed class CrossPromoManager : Component
{
    private MissingCrossPromo BackEnd => TarvellInternal.CrossPromo ??= new MissingCrossPromo(Log);

    public bool IsPromoSquareAvailable() => BackEnd.Query();

    public bool IsPromoInterstitialAvailable() => BackEnd.Query();

    public bool IsConsentGiven() => BackEnd.Query();

    public void ShowPromoSquare()
    {
    }

    public void HidePromoSquare()
    {
    }

    public void ShowPromoInterstitial()
    {
    }

    public void ShowConsentDialog()
    {
    }

    protected override void OnEnable()
    {
        TarvellInternal.EnsureFilled(World);
        TarvellInternal.CrossPromo = new MissingCrossPromo(Log);
    }
}
