using System.Globalization;
using PrefsKillWriter;

// A child process for the preference stores' kill tests, killed at random moments by the test.
//
//   PrefsKillWriter write <folder> [max-seconds]
//     Writes both stores in a tight loop: every round sets all keys of both stores to the round's number.
//     Prints "ready N" once both stores are open (N: the counter found), then "flushed N" after each round
//     reached the disk.
//   PrefsKillWriter play <folder> [max-seconds]
//     Plays the shipped levels with the autopilot, from the first one not passed yet, the way the game does.
//     Prints "ready STATE" once the stores are open, then "saved STATE" whenever the stored progress changed
//     and both stores are on disk.
//
// Either stops by itself after max-seconds (default 30), so an abandoned child never runs on.

if (args.Length < 2 || args[0] is not ("write" or "play"))
{
    Console.Error.WriteLine("usage: PrefsKillWriter write|play <folder> [max-seconds]");
    return 2;
}

string folder = args[1];
double maxSeconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 30;
return args[0] == "write" ? StoreWriter.Run(folder, maxSeconds) : LevelPlayer.Run(folder, maxSeconds);
