using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Prefs;

// Writes both preference stores in a tight loop until it is killed, so a test can check that a kill at any
// moment leaves each store at its old or its new state. Usage: PrefsKillWriter <folder> [max-seconds]
//
// Prints "ready N" once both stores are open (N: the counter found), then "flushed N" after each round
// reached the disk. Every round sets all keys of both stores to the round's number. Stops by itself after
// max-seconds (default 30) so an abandoned child never runs on.

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: PrefsKillWriter <folder> [max-seconds]");
    return 2;
}

const int KeyCount = 40;
string folder = args[0];
double maxSeconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 30;

var log = new Log();
log.AddSink(entry =>
{
    if (entry.Level != LogLevel.Info)
    {
        Console.Error.WriteLine(Log.Format(entry));
    }
});

var plain = new PlayerPrefsStore(folder, log);
var obscured = new ObscuredPrefsStore(folder, log);
int start = plain.GetInt("counter");
Console.WriteLine($"ready {start}");

var clock = Stopwatch.StartNew();
for (int round = start + 1; clock.Elapsed.TotalSeconds < maxSeconds; round++)
{
    for (int k = 0; k < KeyCount; k++)
    {
        plain.SetInt("key" + k, round);
        obscured.SetInt("key" + k, round);
        obscured.SetString("text" + k, "round " + round);
    }

    plain.SetInt("counter", round);
    obscured.SetInt("counter", round);
    plain.Flush();
    obscured.Flush();
    if (plain.IsDirty || obscured.IsDirty)
    {
        return 1;
    }

    Console.WriteLine($"flushed {round}");
}

return 0;
