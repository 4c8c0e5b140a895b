using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The gold balance, the game's one currency. Lives in the secure store only; every change is announced.</summary>
public static class GoldSystem
{
    /// <summary>The stored balance, 0 before the first gold.</summary>
    public static int Gold
    {
        get => SecurePrefs.GetInt(PrefKeys.Secure.Gold);
        private set => SecurePrefs.SetInt(PrefKeys.Secure.Gold, value);
    }

    /// <summary>Adds any amount (zero and negative ones too) and announces the new balance.</summary>
    public static void GiveGold(int amount)
    {
        Gold = Saturating.Add(Gold, amount);
        PubSub.Publish(new GoldUpdateEvent(Gold));
    }

    /// <summary>Pays <paramref name="amount"/> when the balance covers it; otherwise changes and announces nothing.</summary>
    public static bool TakeGold(int amount)
    {
        int gold = Gold;
        if (gold < amount) return false;
        Gold = Saturating.Add(gold, -(long)amount);
        PubSub.Publish(new GoldUpdateEvent(Gold));
        return true;
    }
}

/// <summary>Integer sums that stop at the ends of the range instead of wrapping round to the other sign.</summary>
internal static class Saturating
{
    public static int Add(int value, long amount) => (int)Math.Clamp(value + amount, int.MinValue, int.MaxValue);
}
