using System.Security.Cryptography;
using Engine.Storage;

namespace Engine.Prefs;

/// <summary>
/// The per-installation key of the obscured store and its file: a magic, the 256-bit key and a short
/// SHA-256 check, so a damaged key file is told apart from a damaged or edited store file.
/// </summary>
/// <remarks>
/// The key never changes, so its copies carry no save number; the magic tells the two kinds of file apart:
/// "DPK2" is written with a mirror beside it (generation 1), "DPK1" comes from before mirrors (generation 0),
/// so only a missing mirror of a "DPK2" file is a loss worth a warning. Builds from before mirrors cannot
/// read a "DPK2" key.
/// </remarks>
internal static class ObscuredPrefsKey
{
    public const int KeyLength = 32;

    private const int CheckLength = 8;

    private static ReadOnlySpan<byte> Magic => "DPK2"u8;

    private static ReadOnlySpan<byte> UnmirroredMagic => "DPK1"u8;

    private static int FileLength => Magic.Length + KeyLength + CheckLength;

    public static byte[] Create() => RandomNumberGenerator.GetBytes(KeyLength);

    public static byte[] Encode(byte[] key)
    {
        var file = new byte[FileLength];
        Magic.CopyTo(file);
        key.CopyTo(file.AsSpan(Magic.Length));
        Check(file.AsSpan(0, Magic.Length + KeyLength)).CopyTo(file.AsSpan(Magic.Length + KeyLength));
        return file;
    }

    /// <exception cref="InvalidDataException">The bytes are not a sound key file.</exception>
    public static StoredCopy<byte[]> Decode(byte[] file)
    {
        if (file.Length != FileLength)
        {
            throw new InvalidDataException($"{file.Length} bytes instead of {FileLength}");
        }

        ReadOnlySpan<byte> magic = file.AsSpan(0, Magic.Length);
        bool mirrored = magic.SequenceEqual(Magic);
        if (!mirrored && !magic.SequenceEqual(UnmirroredMagic))
        {
            throw new InvalidDataException("not a key file");
        }

        ReadOnlySpan<byte> body = file.AsSpan(0, Magic.Length + KeyLength);
        if (!CryptographicOperations.FixedTimeEquals(Check(body), file.AsSpan(Magic.Length + KeyLength)))
        {
            throw new InvalidDataException("the key's check does not match");
        }

        return new StoredCopy<byte[]>(file.AsSpan(Magic.Length, KeyLength).ToArray(), mirrored ? 1 : 0);
    }

    private static byte[] Check(ReadOnlySpan<byte> body) => SHA256.HashData(body)[..CheckLength];
}
