using Engine.Core;
using Ferrowin.VariableObjects;

/// <summary>
/// The simplest presenter: two fixed bubbles, and each line shows the player's when it starts with the player's
/// name (every line, when the name is empty) and the other one otherwise.
/// </summary>
public class BubbleSwitcher : Component
{
    [SerializeField] internal StringVariable? _playerName;
    [SerializeField] internal GameObject? _playerBubble;
    [SerializeField] internal GameObject? _otherBubble;

    public void OnLineUpdated(string line)
    {
        string name = _playerName?.Value ?? string.Empty;
        bool player = (line ?? string.Empty).StartsWith(name, StringComparison.Ordinal);
        _playerBubble?.SetActive(player);
        _otherBubble?.SetActive(!player);
    }
}
