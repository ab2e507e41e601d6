namespace Dipole;

/// <summary>
/// The "slower attacks" assist: the molecule's attacks come, wait and fly at this share of their designed pace
/// (read from the stored settings when a molecule starts). At 100% every wait and speed is the designed one, the
/// very same objects and numbers.
/// </summary>
public static class AttackPace
{
    /// <summary>The slowest pace the setting may ask for; a stored value outside 50–100 is brought inside.</summary>
    public const int MinPercent = 50;

    private static readonly List<(WaitForSecondsRealtime Designed, WaitForSecondsRealtime Slowed)> SlowedWaits = new(16);

    /// <summary>Share of the designed pace, 0.5–1.</summary>
    public static float Factor { get; private set; } = 1f;

    public static void FromSettings() => Set(StoredAssists.Read().AttackSpeedPercent);

    public static void Set(int percent)
    {
        float f = Math.Clamp(percent, MinPercent, 100) / 100f;
        if (f == Factor) return;
        Factor = f;
        SlowedWaits.Clear();
    }

    /// <summary>The wait to yield for a designed wait: itself at full pace, else a longer one (made once per wait and pace).</summary>
    public static object? Wait(object? designed)
    {
        if (Factor >= 1f || designed is not WaitForSecondsRealtime w) return designed;
        for (int i = 0; i < SlowedWaits.Count; i++)
            if (ReferenceEquals(SlowedWaits[i].Designed, w)) return SlowedWaits[i].Slowed;
        var s = new WaitForSecondsRealtime(w.Seconds / Factor);
        SlowedWaits.Add((w, s));
        return s;
    }
}
