/*
 * Covers how `GamepadMappingsFile.Read` turns a mappings file in the data folder into one string
 * of accepted lines, and what it logs about the rest. Each test puts something at the expected
 * path, from good and bad lines to a folder or a FIFO, and then calls the `Read` helper, which
 * returns the mappings with the warnings captured from a private log. Common to them is that bad
 * input costs only the lines or the file concerned: it never throws and never logs an error.
 */
using System.Text;
using Desktop.Input;
using Engine.Core;

namespace Game.Tests.Desktop;

public sealed class GamepadMappingsFileTests
{
    private const string Xbox =
        "030000005e0400008e02000014010000,Xbox 360 Controller,a:b0,b:b1,x:b2,y:b3,back:b6,start:b7,leftshoulder:b4," +
        "rightshoulder:b5,dpup:h0.1,dpdown:h0.4,dpleft:h0.8,dpright:h0.2,leftx:a0,lefty:a1,lefttrigger:a2,righttrigger:a5,platform:Linux,";

    /// <summary>
    /// Complements the first pad with the other axis forms, inverted `a0~` and the halves `+a1` and
    /// `-a3`, and with a `crc` field, which is accepted but does not count as a mapped button or
    /// axis.
    /// </summary>
    private const string Pad8BitDo = "05000000c82d00000031000000010000,8BitDo Lite,a:b1,b:b0,leftx:a0~,lefty:+a1,rightx:-a3,crc:1a2b,platform:Linux,";

    /// <summary>
    /// `Capture` makes the log keep its entries for inspection. The helper rejects error entries
    /// for every test, because a logged error would make a whole run of the app fail over an
    /// optional file.
    /// </summary>
    private static (string Mappings, List<string> Warnings) Read(string folder)
    {
        var log = new Log { Capture = true };
        string mappings = GamepadMappingsFile.Read(folder, log);
        Assert.DoesNotContain(log.Captured, e => e.Level == LogLevel.Error);
        return (mappings, log.Captured.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList());
    }

    [Fact]
    public void Good_lines_are_kept_and_each_bad_one_is_named_by_its_line_and_left_out()
    {
        using var folder = new TempFolder();
        string path = folder.File(GamepadMappingsFile.FileName);
        // Comments and blank lines count towards the line numbers, so the first bad line is number
        // 4. The overlong one repeats five characters 210 times, 1050 in all, which passes the
        // limit of 1023 even without its beginning.
        File.WriteAllText(path, string.Join("\r\n",
            "# my pads",
            "",
            Xbox,
            "not a mapping at all",
            "0300000XYZ,Broken GUID,a:b0,",
            "030000005e0400008e02000014010000,Bad source,a:q7,",
            "030000005e0400008e02000014010000,No elements,platform:Linux,crc:00ff,",
            "030000005e0400008e02000014010000,," + "a:b0,",
            "030000005e0400008e02000014010000,Too long," + string.Concat(Enumerable.Repeat("a:b0,", 210)),
            Pad8BitDo));

        var (mappings, warnings) = Read(folder.Path);

        // The kept lines stay in file order and each ends in a single `\n`, although the file used
        // `\r\n`.
        Assert.Equal(Xbox + "\n" + Pad8BitDo + "\n", mappings);
        Assert.Equal(
            [
                $"{path} line 4: not a mapping (a GUID, a name, then element:source pairs, separated by commas); the line is left out",
                $"{path} line 5: '0300000XYZ' is not a GUID (32 hexadecimal digits); the line is left out",
                $"{path} line 6: 'a:q7': 'q7' is not a button (b0), hat (h0.1) or axis (a0, +a1, -a2, a3~); the line is left out",
                $"{path} line 7: maps none of the pad's buttons or axes; the line is left out",
                $"{path} line 8: the pad's name must be 1 to 127 characters; the line is left out",
                $"{path} line 9: longer than 1023 characters; the line is left out",
            ],
            warnings);
    }

    [Fact]
    public void A_file_of_nothing_but_bad_lines_reports_ten_and_counts_the_rest()
    {
        using var folder = new TempFolder();
        // Of 25 bad lines the first 10 are named one by one, and an eleventh warning sums up the
        // other 15.
        File.WriteAllText(folder.File(GamepadMappingsFile.FileName), string.Join("\n", Enumerable.Repeat("junk", 25)));

        var (mappings, warnings) = Read(folder.Path);

        Assert.Empty(mappings);
        Assert.Equal(11, warnings.Count);
        Assert.EndsWith(": 15 more lines that are not gamepad mappings are left out", warnings[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row has a name, an action that creates something at the given path, and the ending of
    /// the one expected warning, or null for silence. The oversized file is one byte over the
    /// limit. In the row that is not UTF-8, 0xC3 opens a two-byte sequence that 0x28 cannot
    /// complete.
    /// </summary>
    public static TheoryData<string, Action<string>, string?> Files => new()
    {
        { "no file", _ => { }, null },
        { "an empty file", path => File.WriteAllText(path, ""), null },
        { "only comments", path => File.WriteAllText(path, "# nothing yet\n\n"), null },
        { "a folder", path => Directory.CreateDirectory(path), "is a folder, not a mappings file; it is not read" },
        { "too big", path => File.WriteAllBytes(path, new byte[GamepadMappingsFile.MaxBytes + 1]), "more than the 1048576 a mappings file may have; it is not read" },
        { "not UTF-8", path => File.WriteAllBytes(path, [0x30, 0xC3, 0x28, 0x0A]), "is not UTF-8 text; it is not read" },
        { "a byte-order mark", path => File.WriteAllText(path, Xbox, new UTF8Encoding(true)), null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_that_cannot_be_a_mappings_file_adds_nothing_and_says_why(string name, Action<string> make, string? warning)
    {
        using var folder = new TempFolder();
        make(folder.File(GamepadMappingsFile.FileName));

        var (mappings, warnings) = Read(folder.Path);

        if (name == "a byte-order mark")
        {
            // This is the only row with usable content. A byte-order mark left in place would
            // become part of the GUID and cost the pad its line.
            Assert.Equal(Xbox + "\n", mappings);
        }
        else
        {
            // The row's name is the failure message, which tells the cases apart in the results.
            Assert.True(mappings.Length == 0, name);
        }

        if (warning is null)
        {
            Assert.True(warnings.Count == 0, $"{name}: {string.Join(" / ", warnings)}");
        }
        else
        {
            // Only the ending is compared, since what comes before it, such as the path, varies.
            Assert.True(warnings.Count == 1 && warnings[0].EndsWith(warning, StringComparison.Ordinal), $"{name}: {string.Join(" / ", warnings)}");
        }
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_file_is_not_opened_so_the_start_does_not_wait_for_a_writer()
    {
        // The test relies on the `mkfifo` command, so on other systems it returns early and counts
        // as passed.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        using var folder = new TempFolder();
        string path = folder.File(GamepadMappingsFile.FileName);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
        {
            mkfifo.WaitForExit();
            Assert.True(mkfifo.ExitCode == 0, "mkfifo failed");
        }

        // Opening a FIFO for reading blocks until a writer comes: a hang here fails the test instead of stalling it.
        var read = Task.Run(() => Read(folder.Path));
        // `WhenAny` yields whichever task ends first, so getting the delay back means the read was
        // still blocked after 10 seconds.
        if (await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) != read)
        {
            // Let the stuck reader go (a writer ends its wait), so the test host is not left hanging.
            using (new FileStream(path, FileMode.Open, FileAccess.Write))
            {
            }

            Assert.Fail("reading the mappings waited on the FIFO");
        }

        // The task has already finished here; awaiting it hands over the result and rethrows
        // anything that failed inside it.
        var (mappings, warnings) = await read;
        Assert.Empty(mappings);
        // A FIFO is passed over silently, whereas a folder in the same place earns a warning.
        Assert.Empty(warnings);
    }
}
