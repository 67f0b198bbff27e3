using System.Security.Cryptography;

namespace Engine.Prefs;

/// <summary>
/// The per-installation key of the obscured store and its file: a magic, the 256-bit key and a short
/// SHA-256 check, so a damaged key file is told apart from a damaged or edited store file.
/// </summary>
internal static class ObscuredPrefsKey
{
    public const int KeyLength = 32;

    private const int CheckLength = 8;

    private static ReadOnlySpan<byte> Magic => "DPK1"u8;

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
    public static byte[] Decode(byte[] file)
    {
        if (file.Length != FileLength)
        {
            throw new InvalidDataException($"{file.Length} bytes instead of {FileLength}");
        }

        if (!file.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a key file");
        }

        ReadOnlySpan<byte> body = file.AsSpan(0, Magic.Length + KeyLength);
        if (!CryptographicOperations.FixedTimeEquals(Check(body), file.AsSpan(Magic.Length + KeyLength)))
        {
            throw new InvalidDataException("the key's check does not match");
        }

        return file.AsSpan(Magic.Length, KeyLength).ToArray();
    }

    private static byte[] Check(ReadOnlySpan<byte> body) => SHA256.HashData(body)[..CheckLength];
}
