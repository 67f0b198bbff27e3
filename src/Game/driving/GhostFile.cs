using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Storage;

namespace _Project;

/// <summary>
/// The best run of each level, one small binary file per level in the data folder (<c>ghosts/levelN.ghost</c>),
/// written with the same crash-safe replace as the stores. A file that is damaged, of another format, or for
/// another level is left alone with a warning, and the level plays on without a ghost until a run replaces it.
/// </summary>
/// <remarks>
/// Layout, little-endian: the 8 bytes "DPGHOST1", the level (int), the painted share (float), the seconds between
/// samples (float), the sample count (int), then per sample x, y, z and the heading (floats), and last an FNV-1a
/// hash of everything before it (uint).
/// </remarks>
public static class GhostFile
{
    public const string FolderName = "ghosts";

    private const int HeaderBytes = 8 + 4 + 4 + 4 + 4;
    private const int SampleBytes = 16;
    private const int HashBytes = 4;

    /// <summary>The largest file a recording can make; anything longer is not read.</summary>
    public const int MaxBytes = HeaderBytes + GhostRecording.MaxSamples * SampleBytes + HashBytes;

    private static ReadOnlySpan<byte> Magic => "DPGHOST1"u8;

    public static string PathFor(string dataDir, int level) =>
        Path.Combine(dataDir, FolderName, "level" + level.ToString(CultureInfo.InvariantCulture) + ".ghost");

    /// <summary>The stored best run of <paramref name="level"/>, or null when there is none or it is not sound.</summary>
    public static GhostRecording? Read(string dataDir, int level, Log log)
    {
        string path = PathFor(dataDir, level);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return null;
            }

            if (info.Length > MaxBytes)
            {
                log.Warning($"The ghost file {path} is {info.Length} bytes, more than a run can fill ({MaxBytes}); it is ignored");
                return null;
            }

            return Parse(File.ReadAllBytes(path), level);
        }
        catch (InvalidDataException e)
        {
            log.Warning($"The ghost file {path} is damaged ({e.Message}); it is ignored and the next run replaces it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The ghost file {path} cannot be read ({e.Message}); the level plays without a ghost");
        }

        return null;
    }

    /// <summary>Stores <paramref name="run"/> as its level's best run. Returns false (with a warning) when it could not.</summary>
    public static bool Write(string dataDir, GhostRecording run, Log log)
    {
        string path = PathFor(dataDir, run.level);
        try
        {
            AtomicFile.WriteAllBytes(path, Serialize(run), privateToUser: false, keepBackup: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The best run of level {run.level} could not be saved to {path} ({e.Message}); its ghost stays as it was");
            return false;
        }
    }

    public static byte[] Serialize(GhostRecording run)
    {
        int count = run.count;
        var bytes = new byte[HeaderBytes + count * SampleBytes + HashBytes];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], run.level);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], run.progress);
        BinaryPrimitives.WriteSingleLittleEndian(span[16..], run.sampleSeconds);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], count);
        int at = HeaderBytes;
        for (int i = 0; i < count; i++)
        {
            var p = run.position(i);
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], p.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], p.Z);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 12)..], run.heading(i));
            at += SampleBytes;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], Hash(span[..at]));
        return bytes;
    }

    /// <exception cref="InvalidDataException">The bytes are not a sound recording of <paramref name="level"/>.</exception>
    public static GhostRecording Parse(ReadOnlySpan<byte> bytes, int level)
    {
        if (bytes.Length < HeaderBytes + HashBytes || !bytes[..8].SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a ghost file of this version");
        }

        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[20..]);
        if (count < 2 || count > GhostRecording.MaxSamples)
        {
            throw new InvalidDataException($"{count} samples, expected 2 to {GhostRecording.MaxSamples}");
        }

        int end = HeaderBytes + count * SampleBytes;
        if (bytes.Length != end + HashBytes)
        {
            throw new InvalidDataException($"{bytes.Length} bytes where {count} samples take {end + HashBytes}");
        }

        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[end..]) != Hash(bytes[..end]))
        {
            throw new InvalidDataException("its check sum does not match its contents");
        }

        int storedLevel = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        float progress = BinaryPrimitives.ReadSingleLittleEndian(bytes[12..]);
        float sampleSeconds = BinaryPrimitives.ReadSingleLittleEndian(bytes[16..]);
        if (storedLevel != level)
        {
            throw new InvalidDataException($"it holds a run of level {storedLevel}");
        }

        if (!(progress >= 0f && progress <= 1f) || !(sampleSeconds >= 0.01f && sampleSeconds <= 10f))
        {
            throw new InvalidDataException($"painted share {progress} or sample time {sampleSeconds} out of range");
        }

        var run = new GhostRecording(level, sampleSeconds, count) { progress = progress };
        for (int at = HeaderBytes; at < end; at += SampleBytes)
        {
            var p = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 8)..]));
            float heading = BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 12)..]);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(heading))
            {
                throw new InvalidDataException($"sample {(at - HeaderBytes) / SampleBytes} is not a finite number");
            }

            run.add(p, heading);
        }

        return run;
    }

    private static uint Hash(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (byte b in bytes)
        {
            h = unchecked((h ^ b) * 16777619);
        }

        return h;
    }
}
