using Engine.Core;
using Ferrowin.VariableObjects;

namespace _Project;

/// <summary>
/// The coins a results screen has promised but not yet flown to the counter. A reward goes into the ledger in the
/// frame it is earned (both counters live in the obscured store, which saves a frame's writes together), each
/// arriving coin moves one from the ledger to the balance (written with the last one: the file's balance plus
/// ledger is the same sum all the while), and whatever is still owed when the screen goes, or when
/// the game was closed or killed during the flight, is paid at once: at the screen's end or at the next start.
/// </summary>
public static class CoinLedger
{
    public const string CoinsAsset = "variables/Coins.asset.json";
    public const string PendingAsset = "variables/CoinsPending.asset.json";

    /// <summary>Owes <paramref name="amount"/> more coins.</summary>
    public static void owe(IntVariable pending, int amount)
    {
        if (amount > 0)
        {
            pending.Value = addClamped(Math.Max(0, pending.Value), amount);
        }
    }

    /// <summary>Pays one owed coin; false when nothing is owed (a late arrival after the ledger was settled).</summary>
    public static bool payOne(IntVariable coins, IntVariable pending)
    {
        int owed = pending.Value;
        if (owed <= 0)
        {
            return false;
        }

        int paid = addClamped(Math.Max(0, coins.Value), 1);

        // Balance plus ledger is what the file already holds, and a restart pays the ledger: a coin between the first
        // and the last needs no write of its own (a flight of 55 coins was 55 waits for the disk mid-animation).
        // The last one writes, so the file is up to date when the flight is over.
        if (owed > 1 && coins is ObscuredPrefsIntVariable storedCoins && pending is ObscuredPrefsIntVariable storedPending)
        {
            storedCoins.SetValueWithNextSave(paid);
            storedPending.SetValueWithNextSave(owed - 1);
            return true;
        }

        coins.Value = paid;
        pending.Value = owed - 1;
        return true;
    }

    /// <summary>Pays everything still owed; returns how much that was.</summary>
    public static int settle(IntVariable coins, IntVariable pending)
    {
        int owed = pending.Value;
        if (owed <= 0)
        {
            if (owed < 0)
            {
                pending.Value = 0;
            }

            return 0;
        }

        coins.Value = addClamped(Math.Max(0, coins.Value), owed);
        pending.Value = 0;
        return owed;
    }

    /// <summary>At every start: a flight cut short by closing or killing the game is paid before anything shows.</summary>
    [StartupStep]
    public static void settleAtStart(World world)
    {
        // A world on other content (a test's own) has no coin economy to settle.
        if (!world.Assets.Content.Exists(CoinsAsset) || !world.Assets.Content.Exists(PendingAsset))
        {
            return;
        }

        var coins = world.Assets.Load<IntVariable>(CoinsAsset);
        var pending = world.Assets.Load<IntVariable>(PendingAsset);
        if (coins is null || pending is null)
        {
            return;
        }

        int paid = settle(coins, pending);
        if (paid > 0)
        {
            world.Log.Info($"Coins: {paid} still owed from the last run were added to the balance");
        }
    }

    private static int addClamped(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + b);
}
