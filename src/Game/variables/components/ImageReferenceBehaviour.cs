/*
 * Passes each sprite value that the base class reports straight on to the image, null included,
 * without comparing it with the old one.
 */
using _Project;
using Engine.Core;
using Engine.UI;
using Ferrowin.VariableObjects;

/// <summary>Shows in an image the sprite a sprite setting holds.</summary>
public class ImageReferenceBehaviour : ReferenceBehaviour<Sprite?, SpriteVariable, SpriteReference>
{
    [SerializeField] internal Image? _image;

    private bool _reported;

    protected override void OnValueChanged(Sprite? oldValue, Sprite? newValue)
    {
        // Without an image the change is dropped; nothing here keeps it for an image assigned
        // later.
        if (!SettingsCheck.RequireOnce(this, _image, nameof(_image), ref _reported, "no sprite is shown"))
        {
            return;
        }

        _image.Sprite = newValue;
    }
}
