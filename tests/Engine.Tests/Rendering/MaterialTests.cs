/*
 * Checks that a material keeps named colours, vectors and textures, that clones are independent of
 * their source, and that renderers make private instances of shared materials. The first three
 * tests work on bare Material objects; the last two need a World, because renderers and mesh
 * filters are components of game objects. Sharing is tested by reference identity, and
 * independence by changing one object and reading the other.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void NamedColoursAndVectorsAreOneTable()
    {
        var m = new Material(Material.RoadShader);
        m.SetVector(Material.BaseColorName, new Vector4(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), m.GetColor(Material.BaseColorName));
        // A colour and a vector under one name are the same entry: red written here is read back
        // as (1, 0, 0, 1), and the later blue replaces it.
        m.SetColor(Material.HighlightColorName, Color.Red);
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), m.GetVector(Material.HighlightColorName));
        m.SetColor(Material.HighlightColorName, Color.Blue);
        Assert.Equal(Color.Blue, m.GetColor(Material.HighlightColorName));

        // Unknown names read as zero values instead of throwing, so only HasProperty tells a
        // missing entry from one set to zero.
        Assert.Equal(Color.Clear, m.GetColor("Missing"));
        Assert.Equal(Vector4.Zero, m.GetVector("Missing"));
        Assert.False(m.HasProperty("Missing"));
    }

    [Fact]
    public void TheMainColourAndTextureAnswerToTheirPropertyNames()
    {
        var m = new Material();
        var tex = new Texture2D(2, 2);
        // These two names lead to the Color and MainTexture properties, not to separate entries.
        m.SetColor(Material.ColorName, Color.Green);
        m.SetTexture(Material.MainTextureName, tex);
        Assert.Equal(Color.Green, m.Color);
        Assert.Same(tex, m.MainTexture);
        var track = new Texture2D(4, 64);
        m.SetTexture(Material.TrackTextureName, track);
        Assert.Same(track, m.GetTexture(Material.TrackTextureName));
        Assert.Null(m.GetTexture(Material.TrackTimeTextureName));
    }

    [Fact]
    public void ACloneHasItsOwnPropertiesButSharesTextures()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material(Material.RoadShader, "Road") { MainTextureScale = new Vector2(1f, 64f) };
        m.SetColor(Material.BaseColorName, Color.Red);
        m.SetTexture(Material.TrackTextureName, tex);
        var copy = m.Clone();
        // Changes go to the copy only; the original is read afterwards to prove that neither the
        // table nor the scale is shared.
        copy.SetColor(Material.BaseColorName, Color.Blue);
        copy.MainTextureScale = Vector2.One;

        Assert.Equal("Road (Instance)", copy.Name);
        Assert.Equal(Material.RoadShader, copy.ShaderName);
        Assert.Equal(Color.Red, m.GetColor(Material.BaseColorName));
        Assert.Equal(new Vector2(1f, 64f), m.MainTextureScale);
        Assert.Same(tex, copy.GetTexture(Material.TrackTextureName));
    }

    [Fact]
    public void ARenderersOwnMaterialIsMadeOnceAndLeavesTheSharedOneAlone()
    {
        var w = new World(new WorldOptions { RethrowExceptions = true });
        var shared = new Material(Material.RoadShader, "Road");
        var r1 = w.CreateObject("a").AddComponent<MeshRenderer>();
        var r2 = w.CreateObject("b").AddComponent<MeshRenderer>();
        var underside = new Material(Material.LitShader, "Under");
        // The same material may fill several slots. Only slot 0 is replaced by the instance later.
        r1.SetSharedMaterials(shared, underside, underside);
        r2.SharedMaterial = shared;

        // The first read clones the shared material and puts the clone in slot 0, so later reads
        // return the same object.
        var own = r1.Material;
        own.SetVector(Material.BaseColorName, new Vector4(1f, 0f, 0f, 1f));
        Assert.Same(own, r1.Material);
        Assert.Same(own, r1.SharedMaterials[0]);
        Assert.Same(underside, r1.SharedMaterials[1]);
        Assert.Equal(3, r1.SharedMaterials.Count);
        Assert.Same(shared, r2.SharedMaterial);
        // The base colour was never set on the shared material, so it still reads as clear after
        // the instance turned red.
        Assert.Equal(Color.Clear, shared.GetColor(Material.BaseColorName));

        // Given another shared material, the renderer makes a fresh instance of that one.
        var other = new Material(Material.UnlitShader, "Other");
        // Assigning a shared material drops the earlier instance; the next read of Material clones
        // the new one.
        r1.SharedMaterial = other;
        Assert.NotSame(own, r1.Material);
        Assert.Equal(Material.UnlitShader, r1.Material.ShaderName);

        // With no material assigned, reading Material creates a lit one, which then takes up one
        // slot.
        var empty = w.CreateObject("c").AddComponent<MeshRenderer>();
        Assert.Equal(Material.LitShader, empty.Material.ShaderName);
        Assert.Single(empty.SharedMaterials);
    }

    [Fact]
    public void AMeshSlotFilledWithAPrimitiveInDataGetsItsMeshWhenItWakes()
    {
        var w = new World(new WorldOptions { RethrowExceptions = true });
        var go = w.CreateObject("box", null, deferLifecycle: true);
        var filter = new MeshFilter();
        // The private field is set by reflection, as data loading would fill it. Renaming the
        // field makes GetField return null, and this line then throws.
        typeof(MeshFilter).GetField("_primitive", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(filter, PrimitiveType.Box);
        go.AttachComponent(filter, deferLifecycle: true);
        Assert.Null(filter.Mesh);
        w.WakeTree(go);
        // A box has six faces with four vertices of their own: 6 × 4 = 24.
        Assert.Equal(24, filter.Mesh!.VertexCount);
    }
}
