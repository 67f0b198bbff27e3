using System.Text;
using Engine.Prefs;

namespace Engine.Tests.Prefs;

/// <summary>The player store's file as the game writes it is the format: read and written again, it is the same bytes.</summary>
public sealed class PlayerPrefsFileFormatTests
{
    // Written by the game after level 1 with the autopilot (--seed 1), saved a second time.
    private const string Written = """
        {
          "format": "driftpaint-player-prefs",
          "version": 1,
          "generation": 2,
          "checksum": "d4d18720eaf8a616",
          "ints": {
            "AppInstalledEventFired": 1,
            "FirstLaunch": 0,
            "SessionCount": 1,
            "maxLevel": 1,
            "stars0": 3,
            "trailCol": 0
          }
        }

        """;

    [Fact]
    public void A_file_the_game_wrote_reads_back_and_writes_again_byte_for_byte()
    {
        byte[] file = Encoding.UTF8.GetBytes(Written);

        var read = PlayerPrefsFile.Decode(file);

        Assert.Equal(2, read.Generation);
        Assert.Equal(
            new Dictionary<string, int>
            {
                ["AppInstalledEventFired"] = 1, ["FirstLaunch"] = 0, ["SessionCount"] = 1, ["maxLevel"] = 1, ["stars0"] = 3, ["trailCol"] = 0,
            },
            read.Value);
        Assert.Equal(file, PlayerPrefsFile.Encode(read.Value, read.Generation));
    }
}
