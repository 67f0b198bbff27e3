using Engine.Core;

namespace _Project;

/// <summary>
/// Dresses the player's car in the selected skin when a level loads. The skin's <see cref="Skin.PlayerPrefab"/> is
/// a look: a model whose parts are named as the car's model parts (Body, WheelFL, ...); each part of the look that
/// has shapes replaces the shapes under the car's part of that name. The car's parts themselves (the body that
/// leans, the wheels that steer and spin) and everything that drives stay as they are, so a skin changes the look
/// and never the physics.
/// </summary>
public sealed class CarSkin : Component
{
    public SkinVariable? selectedSkin;

    /// <summary>The car's visual model, whose named children the look's parts replace.</summary>
    public Transform? model;

    /// <summary>The skin whose look the car wears, once applied.</summary>
    internal Skin? applied;

    // Before the first frame, so the car is never seen in the wrong colours.
    protected override void Awake()
    {
        if (!SettingsCheck.Require(this, selectedSkin, nameof(selectedSkin), "the car keeps its own look")
            || !SettingsCheck.Require(this, model, nameof(model), "the car keeps its own look"))
        {
            return;
        }

        var skin = selectedSkin.Value;
        if (skin is null)
        {
            return;
        }

        var look = skin.PlayerPrefab;
        if (look is null)
        {
            SettingsCheck.Report(this, $"the skin {skin.Name} has no _playerPrefab", "the car keeps its own look");
            return;
        }

        wear(look);
        applied = skin;
    }

    private void wear(GameObject lookTemplate)
    {
        var look = Instantiate(lookTemplate, model);
        var lookRoot = look.Transform;
        for (int i = lookRoot.ChildCount - 1; i >= 0; i--)
        {
            var lookPart = lookRoot.GetChild(i);
            var carPart = model!.Find(lookPart.GameObject.Name);
            if (carPart is null || lookPart.ChildCount == 0)
            {
                continue;
            }

            // The old shapes go from view now; their objects go at the end of the frame.
            for (int c = carPart.ChildCount - 1; c >= 0; c--)
            {
                var old = carPart.GetChild(c).GameObject;
                old.SetActive(false);
                Destroy(old);
            }

            while (lookPart.ChildCount > 0)
            {
                lookPart.GetChild(0).SetParent(carPart, worldPositionStays: false);
            }
        }

        look.SetActive(false);
        Destroy(look);
    }
}
