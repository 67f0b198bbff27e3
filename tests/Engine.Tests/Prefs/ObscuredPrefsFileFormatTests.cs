/*
 * Pins the byte layout of the obscured key and store files to two hex samples. The first test
 * opens the sample store with the sample key, compares the entries, then seals them again and
 * expects identical bytes, so reading and writing are both held to the format. The second lays the
 * same samples out as a folder and opens it through ObscuredPrefsStore, which brings the key file,
 * the mirror copies and the log into the check.
 */
using Engine.Core;
using Engine.Prefs;
using Engine.Tests.Storage;

namespace Engine.Tests.Prefs;

/// <summary>
/// The obscured store's files as an earlier build wrote them: they open, and sealing the same
/// records with the same key and nonce gives the same bytes, so that build opens what this one writes.
/// </summary>
public sealed class ObscuredPrefsFileFormatTests
{
    // The key file and the store file an earlier build wrote for the values below, saved once.
    private const string KeyFile = "44504b32856669ed13125861fe1e5a8a6fdb5bd9015b96031d1e26754cef623ee6181ae1a81807219283d89d";

    /// <summary>
    /// Regenerating this from current code would only make the test agree with whatever that code
    /// writes, so the bytes must stay as they are.
    /// </summary>
    private const string StoreFile =
        "44504f42020100000000000000e80bddf3ae104740f9d1f399545879860bcbb97fe63c6fae37f2ea97d1c82c89d449e8b5869ae949f558"
        + "a58850819a1d54b5937aeb40bcd1b1c2ad5003b64956114608c2fb4efe3ffcb2143164e15f6dee8f10bd58e8b4426fcc88d4e82ad5576"
        + "1cadf8cf49f483110c6f6ed3f09aa3f8ebe4241135bb3030c3456faa5805579341a81bb7e918e77ce026fbf669a1841b5fc2ae003e957"
        + "5041c1c2e0eda268c0f50f5365e408dc2ee3fc7a911284e0fae71eb08ea981102448ae49189a7dcc4fa7a5cc0520ff2b19cf3f84122714"
        + "acc1cfeb0daf92e78f4d6d";

    [Fact]
    public void Files_an_earlier_build_wrote_open_and_seal_again_byte_for_byte()
    {
        byte[] store = Convert.FromHexString(StoreFile);
        byte[] key = ObscuredPrefsKey.Decode(Convert.FromHexString(KeyFile)).Value;

        var opened = ObscuredPrefsFile.Open(store, key);

        // Bytes 5 to 12 of the sample are 01 and seven zeros, which read as 1 with the lowest byte
        // first.
        Assert.Equal(1, opened.Generation);
        Assert.Equal(
            new Dictionary<string, ObscuredEntry>
            {
                ["PREFS_Coins"] = ObscuredEntry.FromInt(250),
                ["SKIN_Red_UNLOCKED"] = ObscuredEntry.FromBool(true),
                ["PREFS_SKINSelectedSkin"] = ObscuredEntry.FromInt(2),
                ["YARN_VARIABLE_$speed"] = ObscuredEntry.FromFloat(3.25f),
                ["YARN_VARIABLE_TYPE_$speed"] = ObscuredEntry.FromString("Number"),
                ["YARN_VARIABLE_$name"] = ObscuredEntry.FromString("Żaneta ✓"),
            },
            opened.Value);
        // The nonce follows 4 magic bytes, 1 version byte and 8 generation bytes, so it starts at
        // 13. Sealing under another nonce would change the ciphertext, so the comparison needs
        // this one.
        byte[] nonce = store.AsSpan(13, 12).ToArray();
        Assert.Equal(store, ObscuredPrefsFile.Seal(opened.Value, key, opened.Generation, nonce));
        Assert.Equal(Convert.FromHexString(KeyFile), ObscuredPrefsKey.Encode(key));
    }

    [Fact]
    public void The_store_reads_an_earlier_builds_folder_without_a_problem()
    {
        using var temp = new TempFolder();
        // A missing key copy is logged as a warning, which the check below would reject, so the
        // mirrors are laid out too.
        foreach (string copy in (string[])["", ".mirror"])
        {
            File.WriteAllBytes(temp.File(ObscuredPrefsStore.KeyFileName + copy), Convert.FromHexString(KeyFile));
            File.WriteAllBytes(temp.File(ObscuredPrefsStore.FileName + copy), Convert.FromHexString(StoreFile));
            // A key file that others can read also draws a warning on opening.
            if (!OperatingSystem.IsWindows())
            {
                // As the game leaves them: readable by the user alone.
                File.SetUnixFileMode(temp.File(ObscuredPrefsStore.KeyFileName + copy), UnixFileMode.UserRead | UnixFileMode.UserWrite);
                File.SetUnixFileMode(temp.File(ObscuredPrefsStore.FileName + copy), UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }

        var log = new Log { Capture = true };
        var store = new ObscuredPrefsStore(temp.Path, log);

        Assert.DoesNotContain(log.Captured, e => e.Level != LogLevel.Info);
        Assert.Equal(250, store.GetInt("PREFS_Coins"));
        Assert.Equal("Żaneta ✓", store.GetString("YARN_VARIABLE_$name"));
        Assert.Equal(3.25f, store.GetFloat("YARN_VARIABLE_$speed"));
    }
}
