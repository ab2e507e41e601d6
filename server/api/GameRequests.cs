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
            request = new RegistrationRequest(player, game, code);
            return true;
        }
    }

    /// <summary>The game-data body (see <see cref="GameRecordReader.TryRead"/>); the class code comes without its "&amp;QM" tail.</summary>
    public static bool TryReadGame(ReadOnlyMemory<byte> body, out GameRecord game, out string problem) =>
        GameRecordReader.TryRead(body, out game, out problem);
}
