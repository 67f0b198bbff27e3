using System.Numerics;

namespace _Project;

/// <summary>
/// What a <see cref="ProgressionChecker"/> tells the HUD. <see cref="UIManager"/> is the one the game uses; tests
/// hand the checker a recorder instead, to see the calls in order.
/// </summary>
internal interface ICoverageReport
{
    void setProgress(float percent);

    void setFuel(float fuel);

    void gainedStar(int starInd);

    void gameOver(int earnedStars, float progress, List<Vector3> drivenPath, Vector3 pathOffset);
}
