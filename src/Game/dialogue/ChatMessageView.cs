using Engine.Core;
using Engine.UI;

/// <summary>
/// One message bubble of the chat: a typing indicator, and the speech bubble with its text and picture. The chat
/// presenter fills copies of a template and switches them from typing to shown.
/// </summary>
public class ChatMessageView : Component
{
    [SerializeField] internal GameObject? _isTyping;
    [SerializeField] internal GameObject? _speechBubble;
    [SerializeField] internal TextLabel? _text;
    [SerializeField] internal Image? _image;

    /// <summary>True shows the typing indicator and hides the speech bubble; false the other way round.</summary>
    public bool IsTyping
    {
        set
        {
            _isTyping?.SetActive(value);
            _speechBubble?.SetActive(!value);
        }
    }

    /// <summary>The bubble's picture; the image shows only when there is one.</summary>
    public Sprite? Image
    {
        set
        {
            if (_image is null)
            {
                return;
            }

            _image.Sprite = value;
            _image.GameObject.SetActive(value is not null);
        }
    }

    /// <summary>The bubble's text; the label shows only when there is some.</summary>
    public string? Text
    {
        set
        {
            if (_text is null)
            {
                return;
            }

            _text.Text = value ?? string.Empty;
            _text.GameObject.SetActive(!string.IsNullOrEmpty(value));
        }
    }
}
