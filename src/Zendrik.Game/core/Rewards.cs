using System;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>What finishing a level paid: coins, and whether a key came with it.</summary>
public readonly record struct LevelReward(long Level, bool Bonus, int Cubes, int Coins, bool Key);

/// <summary>
/// The awarding rules: coins for every finished level (more for the cubes knocked off, more again on a bonus
/// level), a key for every finished bonus level, and the chest room's prizes. The rules change the record
/// in memory; callers save it once, together with the level step, so a kill never pays twice or loses pay.
/// </summary>
public static class Rewards
{
    public const int BaseCoins = 10;
    /// <summary>One coin for this many cubes knocked off.</summary>
    public const int CubesPerCoin = 4;
    public const int BonusMultiplier = 3;
    /// <summary>The level's pay never exceeds this, however large a player's model is.</summary>
    public const int MaxLevelCoins = 5000;

    /// <summary>The chest room's prizes; each chest draws one.</summary>
    public static readonly int[] ChestPrizes = { 50, 75, 100, 150, 250 };

    /// <summary>The reward of the level finished last in this run (the level-complete screen shows it); null before one.</summary>
    public static LevelReward? Last { get => S.Last; internal set => S.Last = value; }

    public static int CoinsFor(bool bonus, int cubesKnockedOff)
    {
        long coins = BaseCoins + Math.Max(0, cubesKnockedOff) / CubesPerCoin;
        if (bonus) coins *= BonusMultiplier;
        return (int)Math.Min(coins, MaxLevelCoins);
    }

    /// <summary>
    /// Pays the level the record is on (<c>level</c>, not yet advanced): coins always, and on a bonus level a key
    /// unless this level already paid one (<c>lastKeyCollectedLevel</c>) or three are held. Does not save.
    /// </summary>
    public static LevelReward PayFinishedLevel(UserData d, bool bonus, int cubesKnockedOff)
    {
        ArgumentNullException.ThrowIfNull(d);
        int coins = CoinsFor(bonus, cubesKnockedOff);
        d.primaryCurrency = SaturatingAdd(d.primaryCurrency, coins);
        bool key = false;
        if (bonus && d.lastKeyCollectedLevel != d.level && d.chestRoomOpenKeyCount < HUD.MaxKeys)
        {
            d.chestRoomOpenKeyCount = Math.Max(0, d.chestRoomOpenKeyCount) + 1;
            d.lastKeyCollectedLevel = d.level;
            key = true;
        }
        var reward = new LevelReward(d.level, bonus, cubesKnockedOff, coins, key);
        Last = reward;
        return reward;
    }

    /// <summary>Whether the chest room is due: a full row of keys.</summary>
    public static bool ChestRoomDue(UserData d) => d.chestRoomOpenKeyCount >= HUD.MaxKeys;

    /// <summary>Opens one chest: a key is used and the prize paid, in one save. 0 (and nothing changes) without a key.</summary>
    public static int OpenChest(UserDataController controller, int prizeRoll)
    {
        var d = controller.userData ?? throw new InvalidOperationException("The player record is not loaded.");
        if (d.chestRoomOpenKeyCount <= 0) return 0;
        int prize = ChestPrizes[(int)((uint)prizeRoll % (uint)ChestPrizes.Length)];
        d.chestRoomOpenKeyCount -= 1;
        d.primaryCurrency = SaturatingAdd(d.primaryCurrency, prize);
        controller.SaveToLocal();
        return prize;
    }

    /// <summary>Buys for <paramref name="price"/> coins when the player has them; false (and nothing changes) otherwise.</summary>
    public static bool Spend(UserDataController controller, long price)
    {
        var d = controller.userData ?? throw new InvalidOperationException("The player record is not loaded.");
        if (price < 0 || d.primaryCurrency < price) return false;
        d.primaryCurrency -= price;
        controller.SaveToLocal();
        return true;
    }

    public static bool CanAfford(UserData d, long price) => price >= 0 && d.primaryCurrency >= price;

    private static long SaturatingAdd(long a, long b)
    {
        long r = unchecked(a + b);
        return b > 0 && r < a ? long.MaxValue : r;
    }

    /// <summary>The cubes the level's scrape tasks knocked off.</summary>
    public static int KnockedOff(Level? level)
    {
        if (level == null) return 0;
        int n = 0;
        foreach (var t in level.completedTasksList)
        {
            switch (t)
            {
                case ScrapeGame.CubeScrapeTask c: n += c.cubesRemoved; break;
                case ScrapeGame.DesignCubeScrapTask c: n += c.cubesRemoved; break;
                case ScrapeGame.DesignInvertScrapeTask c: n += c.cubesRemoved; break;
            }
        }
        return n;
    }

    /// <summary>Forgets the last reward, as a new run does.</summary>
    internal static void Forget() => Last = null;

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public LevelReward? Last;
    }
}
