using System.Numerics;
using Engine.Core;

namespace _Project;

/// <summary>
/// The level's HUD and, once the level ends, its results screen. The driving code reports to it through the
/// operations below.
/// </summary>
public sealed partial class UIManager : Component
{
    /// <summary>Turns the steering-wheel picture; called by the car every time it steers.</summary>
    public void steer(float dir) => SteerWheel(dir);

    /// <summary>The covered share 0..1.</summary>
    public void setProgress(float percent) => SetProgressBar(percent);

    /// <summary>The fuel left 0..1.</summary>
    public void setFuel(float fuel) => SetFuelBar(fuel);

    /// <summary>The star count changed to <paramref name="starInd"/> (1, 2 or 3).</summary>
    public void gainedStar(int starInd) => PopStar(starInd);

    /// <summary>The level ended: switches the HUD to the results screen.</summary>
    public void gameOver(int earnedStars, float progress, List<Vector3> drivenPath, Vector3 pathOffset) =>
        ShowResults(earnedStars, progress, drivenPath, pathOffset);

    partial void SteerWheel(float dir);

    partial void SetProgressBar(float percent);

    partial void SetFuelBar(float fuel);

    partial void PopStar(int starInd);

    partial void ShowResults(int earnedStars, float progress, List<Vector3> drivenPath, Vector3 pathOffset);
}
