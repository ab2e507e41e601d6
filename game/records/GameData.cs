/*
 * Carries one finished game's values into the upload body; ReturnJSON writes the public fields in
 * declaration order, so moving one changes the text sent.
 */
using System.Globalization;

namespace Dipole;

/// <summary>The game's own values of the end-of-game record.</summary>
public sealed class GameData : JsonObject
{
    public string timePlayed;
    public string moleculeName;
    public string numMoleculesDefeated;
    public int score;

    public GameData(string timePlayed, string moleculeName, int numMoleculesDefeated, int score)
    {
        this.timePlayed = timePlayed;
        this.moleculeName = moleculeName;
        // Held as text, so 12 is serialized as "12" while score stays a bare number.
        this.numMoleculesDefeated = numMoleculesDefeated.ToString(CultureInfo.InvariantCulture);
        this.score = score;
    }
}
