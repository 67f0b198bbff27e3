namespace _Project.UI.VariableDisplays;

/// <summary>Shows a text variable as it is; an absent text leaves the label unchanged.</summary>
public class StringDisplay : VariableDisplay<string?>
{
}
