using _Project;
using Engine.Core;
using Engine.UI;

/// <summary>
/// Shows one text drawn from a list on every label it holds, a new one each time it is enabled or asked: a
/// loading tip, a cheer. It never shows the same text twice in a row while there are several to choose from; as
/// the last index starts at 0, the first draw with several texts never picks the first.
/// </summary>
public class ApplyRandomStringToTMP : Component
{
    [SerializeField] internal TextLabel?[] _texts = [];
    [SerializeField] internal string[] _strings = [];
    [SerializeField] internal int _previousIndex;

    private bool _reportedEmpty;

    protected override void OnEnable() => ChangeText();

    public void ChangeText()
    {
        int count = _strings?.Length ?? 0;
        if (count == 0)
        {
            // Drawing again until the index differs would never end; say so once and leave the labels as they are.
            if (!_reportedEmpty)
            {
                _reportedEmpty = true;
                SettingsCheck.Report(this, "_strings is empty", "the labels keep their text");
            }

            return;
        }

        int index = Random.Range(0, count);
        while (index == _previousIndex && count > 1)
        {
            index = Random.Range(0, count);
        }

        _previousIndex = index;
        string text = _strings![index] ?? string.Empty;
        foreach (var label in _texts ?? [])
        {
            if (label is not null)
            {
                label.Text = text;
            }
        }
    }
}
