/*
 * Turns PNG bytes into colours in one pass over the chunks and then one over the rows. TryDecode
 * verifies each chunk with Crc, gathers the header, palette, transparency and compressed data, and
 * checks the format before it inflates anything. Unfilter then restores each row with the help of
 * the restored row before it, so rows must be handled in file order, and Pixel reads the colours
 * out of it through Sample. The checksum table is the one piece of shared state, and it is only
 * read once built.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Reads PNG pictures (every colour type and bit depth, with palette and transparency chunks; not interlaced) into
/// texture pixels. Row 0 of the result is the picture's bottom row, where texture coordinate v = 0 samples.
/// A damaged or unsupported file gives a reason instead of pixels.
/// </summary>
internal static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>
    /// On false, pixels is empty and error holds the reason, but width and height may already carry
    /// the header's values.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, out int width, out int height, out Color[] pixels, out string error)
    {
        width = 0;
        height = 0;
        pixels = [];
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
        {
            error = "not a PNG file";
            return false;
        }

        int bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        bool ended = false;
        int pos = Signature.Length;
        while (!ended)
        {
            // Length, type and checksum take 4 bytes each, so even a chunk without data needs 12.
            if (pos + 12 > file.Length)
            {
                error = "the file ends inside a chunk";
                return false;
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            // Adding as long keeps a huge length from overflowing; past this check the casts of
            // length to int lose nothing.
            if (length > int.MaxValue || pos + 12 + (long)length > file.Length)
            {
                error = "the file ends inside a chunk";
                return false;
            }

            var typeAndData = file.Slice(pos + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the data, but not the length field in front of
            // them.
            if (Crc(typeAndData) != crc)
            {
                error = $"chunk at byte {pos} is damaged (checksum mismatch)";
                return false;
            }

            var type = typeAndData[..4];
            var data = typeAndData[4..];
            if (type.SequenceEqual("IHDR"u8))
            {
                if (data.Length != 13)
                {
                    error = "the header chunk has the wrong size";
                    return false;
                }

                long w = BinaryPrimitives.ReadUInt32BigEndian(data);
                long h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                // Checked here because the buffer sizes further down are computed from these two
                // numbers.
                if (w < 1 || h < 1 || w > Texture2D.MaxSize || h > Texture2D.MaxSize)
                {
                    error = $"size {w} x {h} is outside 1..{Texture2D.MaxSize}";
                    return false;
                }

                width = (int)w;
                height = (int)h;
                bitDepth = data[8];
                colorType = data[9];
                interlace = data[12];
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = data.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The compressed stream may be cut at any byte between IDAT chunks, so the pieces
                // are joined before inflating.
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }

            // Chunks of other types are skipped here once their checksum has matched.
            pos += 12 + (int)length;
        }

        // An accepted header has a width of at least 1, so 0 means none was seen.
        if (width == 0)
        {
            error = "no header chunk";
            return false;
        }

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthOk = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        if (channels == 0 || !depthOk)
        {
            error = $"colour type {colorType} with bit depth {bitDepth} is not a valid PNG format";
            return false;
        }

        if (interlace != 0)
        {
            error = "interlaced PNG files are not supported; save it without interlacing";
            return false;
        }

        if (colorType == 3 && palette is null)
        {
            error = "a palette picture without a palette";
            return false;
        }

        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 3 pixels of 4 bits are 12 bits, and (12 + 7) / 8 gives 2
        // bytes.
        int rowBytes = (width * bitsPerPixel + 7) / 8;
        // Distance in bytes to the same channel of the pixel on the left, which the filters refer
        // to: 4 for 8-bit RGBA. Pixels smaller than a byte use the byte before, hence the minimum
        // of 1.
        int stride = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one byte naming its filter.
        var raw = new byte[(long)height * (rowBytes + 1)];
        try
        {
            compressed.Position = 0;
            using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
            // Throws EndOfStreamException when the stream holds less than the header promised,
            // which the catch below turns into an error.
            inflate.ReadExactly(raw);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            error = "the picture data is damaged or too short";
            return false;
        }

        // The first row has no row above it, and the filters count that as zeros, which a new
        // array supplies. The two buffers swap roles after each row.
        var previous = new byte[rowBytes];
        var current = new byte[rowBytes];
        pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[(long)y * (rowBytes + 1)];
            raw.AsSpan((int)((long)y * (rowBytes + 1) + 1), rowBytes).CopyTo(current);
            if (!Unfilter(filter, current, previous, stride))
            {
                error = $"row {y} has unknown filter {filter}";
                pixels = [];
                return false;
            }

            // PNG stores the top row first: with height 4, file row 0 goes to row 3 of the result.
            int targetRow = height - 1 - y;
            for (int x = 0; x < width; x++)
            {
                pixels[targetRow * width + x] = Pixel(current, x, colorType, bitDepth, palette, transparency);
            }

            (previous, current) = (current, previous);
        }

        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Undoes a row's filter in place. Going left to right matters, because row[i - stride] must
    /// already be restored when it is read. Sums wrap at 256 by design: 250 + 10 gives 4.
    /// </summary>
    private static bool Unfilter(int filter, byte[] row, byte[] previous, int stride)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                // The first pixel has no left neighbour, which counts as 0, so its bytes stay as
                // they are.
                for (int i = stride; i < row.Length; i++)
                {
                    row[i] += row[i - stride];
                }

                return true;
            case 2:
                for (int i = 0; i < row.Length; i++)
                {
                    row[i] += previous[i];
                }

                return true;
            case 3:
                for (int i = 0; i < row.Length; i++)
                {
                    int left = i >= stride ? row[i - stride] : 0;
                    // The sum is formed as int, so the ninth bit survives the halving: left 200
                    // and above 100 give 150.
                    row[i] += (byte)((left + previous[i]) >> 1);
                }

                return true;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= stride ? row[i - stride] : 0;
                    int b = previous[i];
                    int c = i >= stride ? previous[i - stride] : 0;
                    int p = a + b - c;
                    int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Takes whichever of left, above and upper left is closest to a + b - c, with
                    // ties settled in that order. For a = 10, b = 20, c = 12, p is 18 and the
                    // distances are 8, 2 and 6, so b is added. Another tie order would decode
                    // wrong bytes.
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }

                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Scales samples to 0..1 by the largest value of the bit depth. What the transparency bytes
    /// mean depends on the colour type: one see-through colour for types 0 and 2, an alpha per
    /// palette entry for type 3.
    /// </summary>
    private static Color Pixel(byte[] row, int x, int colorType, int bitDepth, byte[]? palette, byte[]? transparency)
    {
        switch (colorType)
        {
            case 0:
            {
                int grey = Sample(row, x, 0, 1, bitDepth);
                float g = grey / (float)((1 << bitDepth) - 1);
                // The key is stored as 16 bits at every depth and is compared with the unscaled
                // sample.
                bool clear = transparency is { Length: >= 2 } && grey == BinaryPrimitives.ReadUInt16BigEndian(transparency);
                return new Color(g, g, g, clear ? 0f : 1f);
            }

            case 2:
            {
                int r = Sample(row, x, 0, 3, bitDepth), g = Sample(row, x, 1, 3, bitDepth), b = Sample(row, x, 2, 3, bitDepth);
                float max = (1 << bitDepth) - 1;
                bool clear = transparency is { Length: >= 6 } &&
                             r == BinaryPrimitives.ReadUInt16BigEndian(transparency) &&
                             g == BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2)) &&
                             b == BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4));
                return new Color(r / max, g / max, b / max, clear ? 0f : 1f);
            }

            case 3:
            {
                int index = Sample(row, x, 0, 1, bitDepth);
                // An index past the end of the palette gives transparent black instead of failing
                // the picture.
                if (3 * index + 2 >= palette!.Length)
                {
                    return new Color(0f, 0f, 0f, 0f);
                }

                // The alpha list may be shorter than the palette; entries beyond its end are
                // opaque.
                float alpha = transparency is not null && index < transparency.Length ? transparency[index] / 255f : 1f;
                return new Color(palette[3 * index] / 255f, palette[3 * index + 1] / 255f, palette[3 * index + 2] / 255f, alpha);
            }

            case 4:
            {
                float max = (1 << bitDepth) - 1;
                float g = Sample(row, x, 0, 2, bitDepth) / max;
                return new Color(g, g, g, Sample(row, x, 1, 2, bitDepth) / max);
            }

            // Only colour type 6 gets here, as TryDecode has refused the unknown ones.
            default:
            {
                float max = (1 << bitDepth) - 1;
                return new Color(Sample(row, x, 0, 4, bitDepth) / max, Sample(row, x, 1, 4, bitDepth) / max,
                    Sample(row, x, 2, 4, bitDepth) / max, Sample(row, x, 3, 4, bitDepth) / max);
            }
        }
    }

    /// <summary>Channel <paramref name="channel"/> of pixel <paramref name="x"/> as an integer of the bit depth.</summary>
    private static int Sample(byte[] row, int x, int channel, int channels, int bitDepth)
    {
        if (bitDepth == 8)
        {
            return row[x * channels + channel];
        }

        if (bitDepth == 16)
        {
            int i = 2 * (x * channels + channel);
            return (row[i] << 8) | row[i + 1];
        }

        int bit = x * bitDepth; // packed depths only occur with one channel
        // The leftmost pixel sits in the highest bits. At depth 2, x = 5 starts at bit 10: byte 1,
        // shift 8 - 2 - 2 = 4.
        int shift = 8 - bitDepth - bit % 8;
        return (row[bit / 8] >> shift) & ((1 << bitDepth) - 1);
    }

    /// <summary>
    /// CRC-32 as PNG uses it, a byte at a time: each table entry stands for eight single-bit steps.
    /// The register starts with all bits set and is inverted at the end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            c = s_crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // The polynomial is in bit-reversed form, so bits leave at the low end. For n =
                // 128, seven plain shifts leave 1 and the eighth step gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
