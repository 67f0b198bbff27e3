using Engine.Core;

namespace _Project;

/// <summary>Steers a computer-driven car at random: left, straight or right, drawn anew every frame.</summary>
public sealed class AI : Component
{
    internal CarController? car;

    protected override void Start()
    {
        car = GetComponent<CarController>();
        if (car is null)
        {
            SettingsCheck.Report(this, "no CarController on the same object", "steering is off");
            Enabled = false;
        }
    }

    protected override void Update() => car!.steer(Random.Range(-1, 2));
}
