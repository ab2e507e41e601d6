using Dipole.Contract;

namespace Dipole.Tests.Server;

/// <summary>Game records as the service reads them, for tests that store games without posting them.</summary>
internal static class Records
{
    /// <summary>A record with only the values every game has sent (as an older game's record reads).</summary>
    public static GameRecord Old(string player, string entryTime, string classCode, double timePlayed, string molecule, int defeated, int score) => new()
    {
        PlayerId = player, EntryTime = entryTime, ClassCode = classCode, TimePlayed = timePlayed, MoleculeName = molecule,
        MoleculesDefeated = defeated, Score = score,
    };
}
