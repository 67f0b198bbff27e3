/*
 * Pins down how Texture2D stores and addresses pixels on the CPU side: wrap modes for reads and
 * writes, channel limits, pixel order, version counting and recovery from a bad size. Most tests
 * fill a tiny texture, touch pixels outside it and look at which pixels inside were reached.
 * Numbered serves the read tests by making each pixel tell its own position, and PaintedRows
 * serves the write tests by reducing a texture to one flag per row.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TextureTests
{
    /// <summary>A 4 x 8 texture whose pixel (x, y) holds x / 10 in red and y / 10 in green, so reads name their source.</summary>
    private static Texture2D Numbered(TextureWrapMode wrap)
    {
        var t = new Texture2D(4, 8) { WrapMode = wrap };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                // The largest value is 0.7, so the 0 to 1 limit on channels never alters a marker.
                t.SetPixel(x, y, new Color(x / 10f, y / 10f, 0f, 1f));
            }
        }

        return t;
    }

    /// <summary>
    /// Columns are wrap mode, x and y asked for, then the x and y of the pixel expected. Repeat
    /// needs a true modulo: with 8 rows, -10 becomes 6, where C#'s % operator alone would give -2.
    /// </summary>
    public static TheoryData<TextureWrapMode, int, int, int, int> Reads => new()
    {
        { TextureWrapMode.Repeat, 2, 8, 2, 0 },
        { TextureWrapMode.Repeat, 2, 9, 2, 1 },
        { TextureWrapMode.Repeat, 2, -1, 2, 7 },
        { TextureWrapMode.Repeat, 2, -10, 2, 6 },
        { TextureWrapMode.Repeat, -1, 3, 3, 3 },
        { TextureWrapMode.Repeat, 4, 3, 0, 3 },
        { TextureWrapMode.Clamp, 2, 8, 2, 7 },
        { TextureWrapMode.Clamp, 2, 100, 2, 7 },
        { TextureWrapMode.Clamp, 2, -1, 2, 0 },
        { TextureWrapMode.Clamp, -3, 3, 0, 3 },
        { TextureWrapMode.Clamp, 9, -9, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void ReadsOutsideThePictureFollowTheWrapMode(TextureWrapMode wrap, int x, int y, int sourceX, int sourceY)
    {
        var t = Numbered(wrap);
        // The expected colour comes from the same divisions as the stored one, so exact float
        // equality holds.
        Assert.Equal(new Color(sourceX / 10f, sourceY / 10f, 0f, 1f), t.GetPixel(x, y));
    }

    [Fact]
    public void RepeatWritesRowsPastTheEndsAtTheOtherEnd()
    {
        var t = new Texture2D(2, 6) { WrapMode = TextureWrapMode.Repeat };
        t.Fill(Color.Clear);
        // A brush of four rows centred on the last row: rows 4, 5, 6 and 7; 6 and 7 land on 0 and 1.
        for (int r = 4; r < 8; r++)
        {
            t.SetPixel(0, r, Color.White);
            t.SetPixel(1, r, Color.White);
        }

        Assert.Equal([true, true, false, false, true, true], PaintedRows(t));
    }

    [Fact]
    public void ClampWritesRowsPastTheEndsOntoTheEdgeRows()
    {
        var t = new Texture2D(2, 6) { WrapMode = TextureWrapMode.Clamp };
        t.Fill(Color.Clear);
        // Rows -2 and -1 both clamp onto row 0, and rows 0 and 1 land on themselves, so two rows
        // are painted by four writes.
        for (int r = -2; r < 2; r++)
        {
            t.SetPixel(0, r, Color.White);
            t.SetPixel(1, r, Color.White);
        }

        Assert.Equal([true, true, false, false, false, false], PaintedRows(t));
        // Row 99 clamps to the last row, 5, which covers the far end as well.
        t.SetPixel(0, 99, new Color(0.5f, 0.5f, 0.5f, 0.5f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), t.GetPixel(0, 5));
    }

    [Fact]
    public void ChannelsAreKeptWithinZeroAndOneAsAnEightBitTextureKeepsThem()
    {
        var t = new Texture2D(1, 1);
        // Each channel adds up to about 1.05 and has to read back as exactly 1.
        t.SetPixel(0, 0, new Color(0.95f, 0.95f, 0.95f, 0.95f) + new Color(0.1f, 0.1f, 0.1f, 0.1f));
        Assert.Equal(Color.White, t.GetPixel(0, 0));
        t.SetPixel(0, 0, new Color(-1f, 0.25f, 2f, 0f));
        Assert.Equal(new Color(0f, 0.25f, 1f, 0f), t.GetPixel(0, 0));
    }

    [Fact]
    public void ApplyAndSamplerChangesBumpTheVersionButPixelWritesAloneDoNot()
    {
        var t = new Texture2D(4, 4);
        // Versions are compared with each other, never with fixed numbers, so the starting value
        // and the size of a bump stay free to change.
        int v0 = t.Version;
        t.SetPixel(1, 1, Color.Red);
        Assert.Equal(v0, t.Version);
        t.Apply();
        Assert.True(t.Version > v0);
        int v1 = t.Version;
        t.FilterMode = FilterMode.Point;
        Assert.True(t.Version > v1);
    }

    [Fact]
    public void SetPixelsNeedsExactlyOneColourPerPixel()
    {
        var t = new Texture2D(2, 2);
        // A 2 x 2 texture takes 4 colours; 3 are refused.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
        t.SetPixels([Color.Red, Color.Green, Color.Blue, Color.Clear]);
        // Pixels run along x first, starting at row 0, so index 2, blue, is x 0 of row 1.
        Assert.Equal(Color.Blue, t.GetPixel(0, 1));
    }

    [Fact]
    public void ATextureDescriptionWithABadSizeIsReportedAndStillUsable()
    {
        var w = new World(new WorldOptions { RethrowExceptions = true });
        w.Log.Capture = true;
        var t = new Texture2D { Name = "road" };
        // Reflection puts the bad height straight into the private field, as a loaded description
        // could, without going through the constructor's size arguments. EnableAsset then has to
        // notice it.
        typeof(Texture2D).GetField("_height", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(t, -5);
        w.EnableAsset(t);
        Assert.Contains(w.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("road: _height: -5", StringComparison.Ordinal));
        Assert.Equal(1, t.Height);
        // The pixel array must match the corrected size, or later pixel access would run outside
        // it.
        Assert.Equal(t.Width * t.Height, t.Pixels.Length);
        // With a height of 1, any row number leads to row 0 under either wrap mode.
        t.SetPixel(0, 3, Color.Red);
        Assert.Equal(Color.Red, t.GetPixel(0, 0));
    }

    /// <summary>
    /// A row counts as painted only when both of its first two pixels are white, so a half-written
    /// row shows as false. The textures passed in are 2 wide.
    /// </summary>
    private static bool[] PaintedRows(Texture2D t)
    {
        var rows = new bool[t.Height];
        for (int y = 0; y < t.Height; y++)
        {
            rows[y] = t.GetPixel(0, y) == Color.White && t.GetPixel(1, y) == Color.White;
        }

        return rows;
    }
}
