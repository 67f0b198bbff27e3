/*
 * Checks the PNG decoder against pictures built in memory, and the texture loading that relies on
 * it. Encode filters and compresses raw rows and wraps them in chunks through Chunk, with Paeth
 * and Crc as helpers, so each test chooses its own format, filter or damage. The decoder tests
 * compare pixels or error texts; the last test writes a picture to a temporary folder and loads it
 * through a World's content store. Decoded pixels start with the bottom row of the picture, so
 * expected arrays list that row first.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class PngDecoderTests
{
    /// <summary>Writes a PNG of raw rows (already packed for the colour type and depth), each row with the given filter.</summary>
    private static byte[] Encode(int width, int height, int bitDepth, int colorType, byte[][] rows, int filter,
        byte[]? palette = null, byte[]? transparency = null, bool interlaced = false)
    {
        // Filters look back one whole pixel, but at least one byte: 16-bit RGB gives 3 × 16 / 8 =
        // 6, while 2-bit palette indices give 0, raised to 1.
        int bytesPerPixel = Math.Max(1, (colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 }) * bitDepth / 8);
        using var raw = new MemoryStream();
        // The row above the first one counts as all zeros.
        var previous = new byte[rows[0].Length];
        foreach (var row in rows)
        {
            raw.WriteByte((byte)filter);
            for (int i = 0; i < row.Length; i++)
            {
                // The neighbours are the raw bytes to the left, above and above left; those before
                // the row's start count as zero.
                int a = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0;
                int b = previous[i];
                int c = i >= bytesPerPixel ? previous[i - bytesPerPixel] : 0;
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256, as the format requires: 0 - 255 is stored as 1, and
                // adding 255 back gives 0.
                raw.WriteByte((byte)(row[i] - predictor));
            }

            // Prediction uses the unfiltered bytes, so the raw row is kept and not the filtered
            // one.
            previous = row;
        }

        using var compressed = new MemoryStream();
        // The compressor must be closed before its output is read, as closing writes the last
        // block and the checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        using var file = new MemoryStream();
        // The fixed eight-byte signature that opens a PNG file.
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        // Bytes 10 and 11, the compression and filter methods, stay zero, the only value PNG
        // defines for them.
        header[8] = (byte)bitDepth;
        header[9] = (byte)colorType;
        header[12] = (byte)(interlaced ? 1 : 0);
        Chunk(file, "IHDR", header);
        // PNG wants the palette before its transparency table, and both before the image data.
        if (palette is not null)
        {
            Chunk(file, "PLTE", palette);
        }

        if (transparency is not null)
        {
            Chunk(file, "tRNS", transparency);
        }

        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, so b is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data, which is why those two share one buffer. The type must be four ASCII
    /// letters to fill its space exactly.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var typeAndData = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData, 4);
        var buffer = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(buffer, (uint)data.Length);
        s.Write(buffer);
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(buffer, Crc(typeAndData));
        s.Write(buffer);
    }

    /// <summary>
    /// CRC-32 worked out bit by bit, lowest bit first, with the register inverted at the start and
    /// at the end, as PNG prescribes.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>A 3 x 2 RGBA picture: top row red, green, blue; bottom row white, clear, half grey.</summary>
    private static byte[][] RgbaRows() =>
    [
        [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255],
        [255, 255, 255, 255, 0, 0, 0, 0, 128, 128, 128, 128],
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryRowFilterDecodesAndTheTopRowBecomesTheLastRow(int filter)
    {
        // Depth 8 with colour type 6 is RGBA, one byte per channel.
        var png = Encode(3, 2, 8, 6, RgbaRows(), filter);
        Assert.True(PngDecoder.TryDecode(png, out int w, out int h, out var pixels, out string error), error);
        Assert.Equal((3, 2), (w, h));
        float half = 128f / 255f;
        Assert.Equal(
            [Color.White, Color.Clear, new Color(half, half, half, half), Color.Red, Color.Green, Color.Blue],
            pixels);
    }

    [Fact]
    public void PaletteGreyAndSixteenBitPicturesDecode()
    {
        // Palette of two entries, the second see-through; 2-bit indices, four pixels in one byte: 0, 1, 1, 0.
        var palettePng = Encode(4, 1, 2, 3, [[0b00_01_01_00]], 0, palette: [10, 20, 30, 200, 100, 50], transparency: [255, 0]);
        Assert.True(PngDecoder.TryDecode(palettePng, out _, out _, out var p, out string e1), e1);
        Assert.Equal(new Color(10 / 255f, 20 / 255f, 30 / 255f, 1f), p[0]);
        // Alpha comes from the transparency table by palette index: entry 0 has 255 and is opaque,
        // entry 1 has 0.
        Assert.Equal(new Color(200 / 255f, 100 / 255f, 50 / 255f, 0f), p[1]);

        // 1-bit grey: 1, 0, 1 (padded to a byte).
        var greyPng = Encode(3, 1, 1, 0, [[0b1010_0000]], 0);
        Assert.True(PngDecoder.TryDecode(greyPng, out _, out _, out var g, out string e2), e2);
        Assert.Equal([Color.White, Color.Black, Color.White], g);

        // 16-bit RGB, one pixel of (65535, 0, 32768).
        var deepPng = Encode(1, 1, 16, 2, [[255, 255, 0, 0, 128, 0]], 1);
        Assert.True(PngDecoder.TryDecode(deepPng, out _, out _, out var d, out string e3), e3);
        Assert.Equal(new Color(1f, 0f, 32768f / 65535f, 1f), d[0]);
    }

    [Fact]
    public void DamagedOrUnsupportedFilesAreRefusedWithAReason()
    {
        var good = Encode(3, 2, 8, 6, RgbaRows(), 4);
        var damaged = (byte[])good.Clone();
        // The file ends with the 12-byte IEND chunk and the 4-byte checksum of IDAT, so this byte
        // lies inside the compressed data.
        damaged[^20] ^= 0xFF;
        var truncated = good[..(good.Length / 2)];
        var interlaced = Encode(3, 2, 8, 6, RgbaRows(), 0, interlaced: true);
        // Pairs each file with a part of the error expected for it. Colour type 5 in the last one
        // is not defined by PNG.
        var cases = new (byte[] File, string Reason)[]
        {
            ("GIF89a......"u8.ToArray(), "not a PNG"),
            (damaged, "damaged"),
            (truncated, "ends inside a chunk"),
            (interlaced, "interlaced"),
            (Encode(1, 1, 8, 5, [[0]], 0), "not a valid PNG format"),
        };
        foreach (var (file, reason) in cases)
        {
            Assert.False(PngDecoder.TryDecode(file, out _, out _, out _, out string error));
            Assert.Contains(reason, error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ATextureDescriptionReadsItsFileOrFallsBackToItsSizeWithAnError()
    {
        // The random part keeps runs at the same time out of each other's folders.
        string folder = Path.Combine(Path.GetTempPath(), "rendering-png-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "textures"));
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "textures", "dot.png"), Encode(3, 2, 8, 6, RgbaRows(), 2));
            var w = new World(new WorldOptions { RethrowExceptions = true });
            w.Log.Capture = true;
            w.Assets.Content = new Engine.Data.ContentStore(folder);

            var fromFile = new Texture2D { Name = "dot" };
            // Fills the private field as loaded data would; the path is relative to the content
            // folder.
            SetField(fromFile, "_file", "textures/dot.png");
            w.EnableAsset(fromFile);
            Assert.Equal((3, 2), (fromFile.Width, fromFile.Height));
            // Row 1 is the upper row of the picture, whose first pixel is red.
            Assert.Equal(Color.Red, fromFile.GetPixel(0, 1));

            var missing = new Texture2D { Name = "gone" };
            SetField(missing, "_file", "textures/gone.png");
            // With no file to read, the texture must take its size from these fields.
            SetField(missing, "_width", 4);
            SetField(missing, "_height", 16);
            w.EnableAsset(missing);
            Assert.Equal((4, 16), (missing.Width, missing.Height));
            Assert.Contains(w.Log.Captured, e => e.Level == LogLevel.Error && e.Message.StartsWith("gone: _file:", StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion fails, so no folder is left behind.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Finds a private field by its exact name on the object's own type; a wrong name gives null,
    /// and the call throws.
    /// </summary>
    private static void SetField(object target, string name, object value) =>
        target.GetType().GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(target, value);
}
