using Engine.Core;
using Engine.Prefs;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace _Project;

/// <summary>
/// The level select screen: one button per level of <see cref="levels"/>, in order, rebuilt each time the menu
/// scene starts from the progress the results screen stored. A level is playable once the one before it was
/// passed; the next one to play shows <see cref="newLevelImage"/>, the later ones are locked, and a level with three
/// stars gets the perfect background. The menu keeps no state of its own.
/// </summary>
public sealed class UIMenu : Component
{
    public Transform? buttonParent;

    /// <summary>
    /// One level button: a button on its root, the level picture (an image) on its first child, any element on its
    /// second child (hidden while locked), and three star pictures under its third child.
    /// </summary>
    public GameObject? buttonPrefab;

    public Levels? levels;
    public Sprite? lockedLevelImage;
    public Sprite? newLevelImage;
    public Sprite? lockedImageButton;
    public Sprite? perfectLevelImage;
    public Sprite? perfectLevelImagePressed;
    public BoolVariable? didRestart;

    /// <summary>Covers a level load that takes time a player would see; optional.</summary>
    public LoadingView? loadingView;

    private PlayerPrefsStore Prefs => World.PlayerPrefs;

    /// <summary>Loads the level of a pressed button: the one at its place among the buttons.</summary>
    public void loadLevel(Button button)
    {
        if (didRestart is not null)
        {
            // A retry in the last level played must not shorten the countdown of the level chosen now.
            didRestart.Value = false;
        }

        int buildIndex = button.Transform.SiblingIndex + 1;
        var load = World.Scenes.LoadSceneAsync(MathUtil.Clamp(buildIndex, 1, World.Scenes.SceneCountInBuildSettings - 1));
        loadingView?.follow(load);
    }

    protected override void Start()
    {
        bool ready = SettingsCheck.Require(this, buttonParent, nameof(buttonParent));
        ready &= SettingsCheck.Require(this, buttonPrefab, nameof(buttonPrefab));
        ready &= SettingsCheck.Require(this, levels, nameof(levels));
        SettingsCheck.Require(this, didRestart, nameof(didRestart));
        if (!ready)
        {
            return;
        }

        if (!IsUsableTemplate(buttonPrefab!))
        {
            Log.Error($"{SettingsCheck.Where(this)}: buttonPrefab '{buttonPrefab!.Name}' needs a Button on its root, " +
                      "an Image on its first child and three children under its third child; no level buttons are made");
            return;
        }

        buildButtons();
    }

    private void buildButtons()
    {
        var parent = buttonParent!;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            Destroy(parent.GetChild(i).GameObject);
        }

        if (!Prefs.HasKey(ProgressKeys.MaxLevel))
        {
            Prefs.SetInt(ProgressKeys.MaxLevel, 0);
        }

        int maxLevel = Prefs.GetInt(ProgressKeys.MaxLevel);
        var sprites = levels!.sprites;
        for (int i = 0; i < sprites.Length; i++)
        {
            buildButton(i, sprites[i], maxLevel);
        }
    }

    private void buildButton(int i, Sprite? picture, int maxLevel)
    {
        var go = Instantiate(buttonPrefab!, buttonParent);
        var button = go.GetComponent<Button>()!;
        var levelImage = go.Transform.GetChild(0).GetComponent<Image>()!;
        var extra = go.Transform.GetChild(1).GameObject;
        var starGroup = go.Transform.GetChild(2);

        levelImage.Sprite = picture;
        button.OnClick.AddListener(() => loadLevel(button));

        bool locked = i > maxLevel;
        if (locked)
        {
            SetBackground(button, lockedImageButton);
            button.Interactable = false;
            levelImage.Sprite = lockedLevelImage;
        }
        else if (i == maxLevel)
        {
            levelImage.Sprite = newLevelImage;
        }

        string starsKey = ProgressKeys.Stars(i);
        if (!Prefs.HasKey(starsKey))
        {
            Prefs.SetInt(starsKey, 0);
        }

        int count = Prefs.GetInt(starsKey);
        for (int s = 0; s < 3; s++)
        {
            starGroup.GetChild(s).GameObject.SetActive(s < count);
        }

        if (locked)
        {
            starGroup.GameObject.SetActive(false);
            extra.SetActive(false);
        }

        if (count == 3)
        {
            SetBackground(button, perfectLevelImage);
            button.PressedSprite = perfectLevelImagePressed;
        }
    }

    private static void SetBackground(Button button, Sprite? sprite)
    {
        var background = button.Image;
        if (background is not null)
        {
            background.Sprite = sprite;
        }
    }

    private static bool IsUsableTemplate(GameObject template)
    {
        var t = template.Transform;
        return template.GetComponent<Button>() is not null && t.ChildCount >= 3 &&
               t.GetChild(0).GetComponent<Image>() is not null && t.GetChild(2).ChildCount >= 3;
    }
}
