namespace _Project.UI.VariableDisplays;

/// <summary>Shows an int variable as plain decimal text.</summary>
public class IntDisplay : VariableDisplay<int>
{
}
