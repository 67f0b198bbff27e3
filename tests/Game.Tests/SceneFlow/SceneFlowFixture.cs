/*
 * Builds a game world for scene tests and wraps the calls they share: registering scenes, opening
 * one, stepping frames, reading loaded names and logged errors, and making variables. Scenes are
 * registered by name before they are opened, and loading moves on only as frames are stepped. The
 * log is captured from construction on, so Errors covers the whole test.
 */
using _Project;
using Engine.Core;
using Engine.Scenes;
using Ferrowin.VariableObjects;

namespace Game.Tests.SceneFlow;

/// <summary>A world whose scenes are built in code; each test adds what its scenes hold.</summary>
internal sealed class SceneFlowFixture
{
    public SceneFlowFixture()
    {
        World = GameWorld.Create(new WorldOptions { RethrowExceptions = true });
        World.Log.Capture = true;
    }

    public World World { get; }

    public void Scene(string name, Action<Scene>? fill = null) =>
        World.Scenes.RegisterScene(name, s => fill?.Invoke(s));

    /// <summary>Makes the named scene the only loaded one, as the menu or a level start does.</summary>
    public void Open(string name)
    {
        World.Scenes.LoadScene(name);
        Frames(1);
    }

    public void Frames(int count, float seconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            World.Step(seconds);
        }
    }

    /// <summary>
    /// Names come in the order the scene list holds them, so tests can compare order as well as
    /// content.
    /// </summary>
    public string[] Loaded()
    {
        var names = new string[World.Scenes.LoadedSceneCount];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = World.Scenes.GetSceneAt(i).Name;
        }

        return names;
    }

    public string[] Errors() =>
        World.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    public T Asset<T>(string name) where T : DataAsset, new()
    {
        var asset = new T { Name = name };
        World.EnableAsset(asset);
        return asset;
    }

    public IntVariable Int(string name, int value)
    {
        var v = Asset<IntVariable>(name);
        v._defaultValue = value;
        // Written after the asset is enabled, so the variable starts at this value whatever
        // enabling did.
        v.Value = value;
        return v;
    }

    public BoolVariable Bool(string name, bool value)
    {
        var v = Asset<BoolVariable>(name);
        v._defaultValue = value;
        v.Value = value;
        return v;
    }
}
