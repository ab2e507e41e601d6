using System.Text.Json;
using Dipole.Contract;

namespace Dipole.Server.Api;

/// <summary>
/// Reads the two bodies the game posts: the registration here, the game record with the contract's reader (the one
/// the game's writer is tested against). Members the game does not send are ignored.
/// </summary>
public static class GameRequests
{
    public const int MaxGameIdLength = 64;

    /// <summary>The end of the problem of a text that holds a NUL character, which no database text may hold.</summary>
    public const string NulProblem = "holds a NUL character";

    public static bool TryReadRegistration(ReadOnlyMemory<byte> body, out RegistrationRequest request, out string problem)
    {
        request = new RegistrationRequest("", "", "");
        if (!JsonFields.TryParseObject(body, out JsonDocument? doc, out problem)) return false;
        using (doc)
        {
            JsonElement root = doc!.RootElement;
            if (!JsonFields.TryString(root, "playerID", GameRecordReader.MaxPlayerIdLength, out string player, out problem)
                || !JsonFields.TryString(root, "gameID", MaxGameIdLength, out string game, out problem)
                || !JsonFields.TryString(root, "classID", int.MaxValue, out string code, out problem))
                return false;
            if (player.Length == 0)
            {
                problem = "playerID is empty";
                return false;
            }
            if (HasNul(out problem, ("playerID", player), ("gameID", game), ("classID", code))) return false;
            request = new RegistrationRequest(player, game, code);
            return true;
        }
    }

    /// <summary>The game-data body (see <see cref="GameRecordReader.TryRead"/>); the class code comes without its "&amp;QM" tail.</summary>
    public static bool TryReadGame(ReadOnlyMemory<byte> body, out GameRecord game, out string problem) =>
        GameRecordReader.TryRead(body, out game, out problem)
        && !HasNul(out problem, [("playerID", game.PlayerId), ("entryTime", game.EntryTime), ("classCodeID", game.ClassCode), ("moleculeName", game.MoleculeName),
            ("recordId", game.RecordId), .. game.Answers.Select(a => ("answers.kind", (string?)a.Kind))]);

    /// <summary>
    /// True, with the member named in <paramref name="problem"/>, when a text holds a NUL character: SQLite would
    /// store it and PostgreSQL refuse it, so it is refused here, the same on both.
    /// </summary>
    private static bool HasNul(out string problem, params (string Name, string? Value)[] texts)
    {
        foreach ((string name, string? value) in texts)
        {
            if (value != null && value.Contains('\0', StringComparison.Ordinal))
            {
                problem = name + " " + NulProblem;
                return true;
            }
        }
        problem = "";
        return false;
    }
}
