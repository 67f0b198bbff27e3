/*
 * Checks that Texture2D.FillRow paints exactly one full row, with the row number taken through the
 * wrap mode and the colour channels held within 0 and 1.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TextureFillRowTests
{
    [Theory]
    [InlineData(TextureWrapMode.Repeat, 2, 2)]
    [InlineData(TextureWrapMode.Repeat, -1, 5)]
    [InlineData(TextureWrapMode.Repeat, 7, 1)]
    [InlineData(TextureWrapMode.Clamp, -3, 0)]
    [InlineData(TextureWrapMode.Clamp, 99, 5)]
    public void FillRowWritesOneWholeRowThroughTheWrapModeClamped(TextureWrapMode wrap, int row, int written)
    {
        // With 6 rows, Repeat takes -1 to 5 and 7 to 1, while Clamp takes -3 to 0 and 99 to 5.
        var t = new Texture2D(3, 6) { WrapMode = wrap };
        t.Fill(Color.Clear);
        t.FillRow(row, new Color(1.5f, 0.25f, -1f, 1f));

        for (int y = 0; y < 6; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                // Every pixel is compared, so a spill into another row fails too; red 1.5 is
                // stored as 1 and blue -1 as 0.
                var expected = y == written ? new Color(1f, 0.25f, 0f, 1f) : Color.Clear;
                Assert.Equal((expected.R, expected.G, expected.B, expected.A), (t.GetPixel(x, y).R, t.GetPixel(x, y).G, t.GetPixel(x, y).B, t.GetPixel(x, y).A));
            }
        }
    }
}
