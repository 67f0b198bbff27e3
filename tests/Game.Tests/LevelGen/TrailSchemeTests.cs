using _Project;
using Engine.Core;
using Engine.Data;
using Engine.Rendering;

namespace Game.Tests.LevelGen;

/// <summary>
/// The trail colour schemes stay readable for colour-blind players: painted road against unpainted road and the
/// trail against the road differ in lightness, seen with full colour vision and through simulations of protanopia,
/// deuteranopia and tritanopia (Machado, Oliveira and Fernandes 2009, full severity, applied in linear RGB).
/// </summary>
public sealed class TrailSchemeTests
{
    /// <summary>The contrast asked of text and of the parts of a picture that must be seen (WCAG "AA").</summary>
    private const double ReadableContrast = 4.5;

    private static readonly Dictionary<string, double[,]> Visions = new()
    {
        ["full colour vision"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    public static TheoryData<string> VisionNames() => new(Visions.Keys);

    [Theory]
    [MemberData(nameof(VisionNames))]
    public void Painted_road_and_the_trail_stand_out_from_unpainted_road_by_lightness(string vision)
    {
        foreach (var scheme in TrailScheme.All)
        {
            double painted = Contrast(scheme.PaintedColor, scheme.RoadColor, Visions[vision]);
            double trail = Contrast(scheme.TrailColor, scheme.RoadColor, Visions[vision]);
            Assert.True(painted >= ReadableContrast, $"{scheme.Name}, {vision}: painted against unpainted road is {painted:0.0}:1");
            Assert.True(trail >= ReadableContrast, $"{scheme.Name}, {vision}: the trail against the road is {trail:0.0}:1");
        }
    }

    [Fact]
    public void There_are_at_least_four_schemes_and_the_committed_materials_carry_their_trail_colours()
    {
        Assert.True(TrailScheme.All.Count >= 4);
        Assert.Equal(TrailScheme.All.Count, TrailScheme.All.Select(s => s.Painted).Distinct().Count());

        var world = GameWorld.Create(new WorldOptions { CreateDefaultScene = false });
        world.Assets.Content = new ContentStore(Path.Combine(AppContext.BaseDirectory, "content"));
        foreach (var scheme in TrailScheme.All)
        {
            var material = world.Assets.Load<Material>(scheme.MaterialPath);
            Assert.NotNull(material);
            Assert.Equal(scheme.TrailColor, material.Color);
        }
    }

    private static double Contrast(Color a, Color b, double[,] vision)
    {
        double la = Luminance(a, vision), lb = Luminance(b, vision);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c, double[,] vision)
    {
        double[] linear = [Linear(c.R), Linear(c.G), Linear(c.B)];
        double[] seen = new double[3];
        for (int i = 0; i < 3; i++)
        {
            seen[i] = Math.Clamp((vision[i, 0] * linear[0]) + (vision[i, 1] * linear[1]) + (vision[i, 2] * linear[2]), 0, 1);
        }

        return (0.2126 * seen[0]) + (0.7152 * seen[1]) + (0.0722 * seen[2]);
    }

    private static double Linear(float channel) =>
        channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
