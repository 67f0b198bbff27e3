/*
 * Checks that the world's render registry lists a drawable only while its component is enabled and
 * its object is active, parents included. Each test builds its own world, changes one switch at a
 * time and reads the lists straight after it.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class RenderRegistryTests
{
    [Fact]
    public void DrawablesAreListedWhileEnabledOnActiveObjects()
    {
        var w = new World(new WorldOptions { RethrowExceptions = true });
        var go = w.CreateObject("thing");
        var mesh = go.AddComponent<MeshRenderer>();
        var line = go.AddComponent<LineRenderer>();
        var particles = go.AddComponent<ParticleEmitter>();
        var light = go.AddComponent<DirectionalLight>();
        var reg = w.Rendering;
        Assert.Equal([mesh], reg.MeshRenderers);
        Assert.Equal([line], reg.LineRenderers);
        Assert.Equal([particles], reg.ParticleEmitters);
        Assert.Same(light, reg.MainLight);

        // One component's own switch must drop it although its object stays active.
        mesh.Enabled = false;
        Assert.Empty(reg.MeshRenderers);
        mesh.Enabled = true;
        go.SetActive(false);
        // No step runs between the switch and these reads, so the lists have to follow it at once.
        Assert.Empty(reg.MeshRenderers);
        Assert.Empty(reg.LineRenderers);
        Assert.Empty(reg.ParticleEmitters);
        Assert.Null(reg.MainLight);
        go.SetActive(true);
        Assert.Equal([mesh], reg.MeshRenderers);

        w.Destroy(go);
        // Destruction gets a whole step to take effect before the lists are read.
        w.Step(0.016f);
        Assert.Empty(reg.MeshRenderers);
        Assert.Empty(reg.LineRenderers);
    }

    [Fact]
    public void ObjectsUnderAnInactiveParentAreNotListed()
    {
        var w = new World(new WorldOptions { RethrowExceptions = true });
        var parent = w.CreateObject("parent");
        // Switched off before the child exists, so the renderer joins an object that is inactive
        // only through its parent.
        parent.SetActive(false);
        var child = w.CreateObject("child", parent.Transform);
        child.AddComponent<MeshRenderer>();
        Assert.Empty(w.Rendering.MeshRenderers);
        parent.SetActive(true);
        Assert.Single(w.Rendering.MeshRenderers);
    }
}
