using _Project;
using System.Globalization;
using Engine.Core;
using Engine.Data;
using Engine.Sdk;
using Tarvell.PellumSDK;

namespace Game.Tests.Publisher;

/// <summary>
/// A started game for the publisher tests: a fresh world on the game's real content (or a given folder) whose
/// start-up steps have run, with its log captured and a wall clock the test moves.
/// </summary>
internal sealed class PublisherGame
{
    public static readonly DateTimeOffset Epoch = new(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);

    public PublisherGame(string? dataDir = null, string? contentFolder = null, string? stateDir = null, Action<World>? beforeStart = null)
    {
        TarvellSDK.ResetStatics();
        World = GameWorld.Create(new WorldOptions { RethrowExceptions = true, DataDir = dataDir, StateDir = stateDir, Clock = Clock });
        World.Log.Capture = true;
        if (contentFolder is not null)
        {
            World.Assets.Content = new ContentStore(contentFolder);
        }

        beforeStart?.Invoke(World);
        World.RunStartupSteps();
    }

    public ManualClock Clock { get; } = new(Epoch);

    public World World { get; }

    public IReadOnlyList<SdkReport> Reports => World.Sdk.Reports.Recent;

    /// <summary>Each report as "sdk kind [name] [= value]".</summary>
    public List<string> Described(int skip = 0) => Reports.Skip(skip).Select(Describe).ToList();

    public List<string> Messages(LogLevel level) =>
        World.Log.Captured.Where(e => e.Level == level).Select(e => e.Message).ToList();

    public void Frames(int count, float seconds = 0.25f)
    {
        for (int i = 0; i < count; i++)
        {
            World.Step(seconds);
        }
    }

    public static string Describe(SdkReport r)
    {
        string text = r.Sdk + " " + r.Kind;
        if (r.Name is not null)
        {
            text += " " + r.Name;
        }

        if (r.Value is { } v)
        {
            text += " = " + v.ToString("0.###", CultureInfo.InvariantCulture);
        }

        return text;
    }

    public static string Parameters(SdkReport r) => string.Join(", ", r.Parameters.Select(p => p.Key + "=" + p.Value));
}
