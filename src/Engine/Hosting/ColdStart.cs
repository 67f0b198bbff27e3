using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json;
using Engine.Core;
using Engine.Data;

namespace Engine.Hosting;

/// <summary>
/// The first uses a new world's build pays for, begun on other cores as the process starts, while the build does
/// its other work: the class names of the engine and the game and their start-up steps (read from the assemblies'
/// metadata), the cryptography library the stores check and seal their files with, the JSON reader and writer, and
/// the decompressor that pictures are read with. Each is pure and kept process-wide by the code that uses it, so
/// a build that gets there first only does the same work itself; nothing a world does depends on whether it ran.
/// </summary>
public static class ColdStart
{
    /// <summary>Begins the first uses for a game whose classes are in <paramref name="gameAssembly"/>.</summary>
    public static void Begin(Assembly gameAssembly)
    {
        ArgumentNullException.ThrowIfNull(gameAssembly);
        _ = Task.Run(() =>
        {
            foreach (var assembly in (ReadOnlySpan<Assembly>)[typeof(World).Assembly, gameAssembly])
            {
                TypeRegistry.Prepare(assembly);
                StartupSteps.Prepare(assembly);
            }
        });
        _ = Task.Run(Cryptography);
        _ = Task.Run(Json);
        _ = Task.Run(Decompression);
    }

    private static void Cryptography()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        _ = hash.GetHashAndReset();
        if (AesGcm.IsSupported)
        {
            Span<byte> tag = stackalloc byte[16];
            using var aes = new AesGcm(stackalloc byte[32], tag.Length);
            aes.Encrypt(stackalloc byte[12], ReadOnlySpan<byte>.Empty, Span<byte>.Empty, tag);
        }
    }

    private static void Json()
    {
        // As content files are read, and as the stores read theirs (every key told apart from the others).
        byte[] text = "{\"a\": [1, 2.5, \"b\", true, null, {}], \"c\": {\"d\": 1}}"u8.ToArray();
        foreach (var options in (ReadOnlySpan<JsonDocumentOptions>)[JsonText.Options, new() { CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = false }])
        {
            using var document = JsonDocument.Parse(text, options);
            _ = document.RootElement.GetProperty("a").GetArrayLength();
        }

        using var buffer = new MemoryStream();
        using var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        writer.WriteNumber("a", 1);
        writer.WriteString("b", "c");
        writer.WriteEndObject();
    }

    private static void Decompression()
    {
        // The zlib stream of no bytes.
        using var inflate = new ZLibStream(new MemoryStream([0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]), CompressionMode.Decompress);
        _ = inflate.Read(stackalloc byte[1]);
    }
}
