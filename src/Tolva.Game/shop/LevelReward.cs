using System.Globalization;

namespace Tolva;

/// <summary>
/// What a won level paid. The coins go onto the balance at the win itself, so quitting before
/// the complete screen loses nothing; the screen gets this record to count the balance up.
/// </summary>
public sealed record LevelReward(int Level, int Coins, int BalanceBefore)
{
    /// <summary>The most a remote value may make one level pay.</summary>
    public const int MostCoinsPerLevel = 10_000;

    public int BalanceAfter => (int)Math.Min((long)BalanceBefore + Coins, int.MaxValue);

    /// <summary>Pays the configured coins for the level just won and logs what was earned.</summary>
    public static LevelReward Pay(int levelWon)
    {
        var profile = Profile.Instance;
        int before = profile?.CoinAmount ?? 0;
        int coins = Math.Clamp(Config.Instance?.CoinsPerLevel ?? 0, 0, MostCoinsPerLevel);
        var reward = new LevelReward(levelWon, profile?.data is null ? 0 : coins, before);
        if (reward.Coins == 0) return reward;
        profile!.CoinAmount = reward.BalanceAfter;
        Analytics.Instance!.LogEvent(AnalyticsEvents.CoinsEarned, AnalyticsEvents.Amount, reward.Coins.ToString(CultureInfo.InvariantCulture));
        return reward;
    }
}
