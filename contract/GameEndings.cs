namespace Dipole.Contract;

/// <summary>The wire names of <see cref="GameEnding"/>, one table for the game that writes them and the service that reads them.</summary>
public static class GameEndings
{
    private static readonly string[] Names = ["death", "victory", "endGame", "restart", "quitToMenu", "windowClosed"];

    public static string WireName(GameEnding ending) => Names[(int)ending];

    /// <summary>The ending a wire name stands for; false for a name this contract does not know.</summary>
    public static bool TryParse(string name, out GameEnding ending)
    {
        int i = Array.IndexOf(Names, name);
        ending = i >= 0 ? (GameEnding)i : default;
        return i >= 0;
    }
}
