namespace _Project;

/// <summary>The HUD is where a coverage checker reports: its public operations serve <see cref="ICoverageReport"/>.</summary>
public sealed partial class UIManager : ICoverageReport
{
}
