using System.Globalization;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// Every change to the stored gem balance goes through here. Additions saturate at the int range,
/// so a damaged balance near the top never wraps to a debt. Gems that a reward flight counts onto
/// the balance one by one are booked as owed the moment they are earned and moved over one per
/// landing, so a flight cut short (the game closed, a crash, its gem removed) still pays in full:
/// whatever is owed at the next start is added then.
/// </summary>
public static class Gems
{
    /// <summary>Adds <paramref name="n"/> to the stored balance and returns the new balance.</summary>
    public static int Add(SettingsStore s, long n)
    {
        var balance = (int)Math.Clamp(s.GetInt(Keys.Elmas) + n, int.MinValue, int.MaxValue);
        s.SetInt(Keys.Elmas, balance);
        return balance;
    }

    /// <summary>Books <paramref name="n"/> gems that a flight is about to count onto the balance.</summary>
    public static void Owe(SettingsStore s, int n)
    {
        if (n > 0)
        {
            s.SetInt(Keys.ElmasBekleyen, (int)Math.Min((long)Owed(s) + n, int.MaxValue));
        }
    }

    /// <summary>One gem of a flight lands: it moves from owed to the balance, which it returns.</summary>
    public static int LandOne(SettingsStore s)
    {
        var owed = Owed(s);
        if (owed > 0)
        {
            s.SetInt(Keys.ElmasBekleyen, owed - 1);
        }
        return Add(s, 1);
    }

    /// <summary>Pays what flights of an earlier run left owed; called once at start-up.</summary>
    public static void SettleOwed(SettingsStore s, Log log)
    {
        var owed = Owed(s);
        if (owed > 0)
        {
            Add(s, owed);
            log.Info("Gems owed by an unfinished reward flight added: " + owed.ToString(CultureInfo.InvariantCulture));
        }
        if (s.HasKey(Keys.ElmasBekleyen))
        {
            s.SetInt(Keys.ElmasBekleyen, 0);
        }
    }

    // A negative count can only come from a damaged file; it owes nothing.
    private static int Owed(SettingsStore s) => Math.Max(0, s.GetInt(Keys.ElmasBekleyen));
}
