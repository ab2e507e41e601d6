using System.Globalization;
using System.Text.Json;
using Dipole.Server.Storage;

namespace Dipole.Server.Api;

/// <summary>
/// Reads the two bodies the game posts. Both are JSON objects of strings; the game-data body nests the record's
/// JSON text twice as string values (see <see cref="TryReadGame"/>). Members the game does not send are ignored.
/// </summary>
public static class GameRequests
{
    public const string GameTable = "tesmar_game_data";

    /// <summary>What follows the class code in every record the game sends.</summary>
    public const string CodeTail = "&QM";

    /// <summary>The end of the problem of a text that holds a NUL character, which no database text may hold.</summary>
    public const string NulProblem = "holds a NUL character";

    public const int MaxPlayerIdLength = 128;
    public const int MaxGameIdLength = 64;
    public const int MaxEntryTimeLength = 64;
    public const int MaxMoleculeNameLength = 128;
    public const int MaxClassCodeLength = 64;

    /// <summary>A game lasts minutes; a week of seconds is already not one.</summary>
    public const double MaxTimePlayedSeconds = 7 * 24 * 3600;

    public const int MaxMoleculesDefeated = 100_000;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 4 };

    public static bool TryReadRegistration(ReadOnlyMemory<byte> body, out RegistrationRequest request, out string problem)
    {
        request = new RegistrationRequest("", "", "");
        if (!TryParseObject(body, out JsonDocument? doc, out problem)) return false;
        using (doc)
        {
            JsonElement root = doc!.RootElement;
            if (!TryString(root, "playerID", MaxPlayerIdLength, out string player, out problem)
                || !TryString(root, "gameID", MaxGameIdLength, out string game, out problem)
                || !TryString(root, "classID", int.MaxValue, out string code, out problem))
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

    /// <summary>
    /// Reads {"table":"tesmar_game_data","data":"…"}, where data is the JSON text of
    /// {"playerID","entryTime","classCodeID","gameData"} and gameData the JSON text of
    /// {"timePlayed","moleculeName","numMoleculesDefeated","score"}. The game writes timePlayed and
    /// numMoleculesDefeated as strings and score as a number; either form is read for each of the three.
    /// </summary>
    public static bool TryReadGame(ReadOnlyMemory<byte> body, out IncomingGame game, out string problem)
    {
        game = new IncomingGame("", "", "", 0, "", 0, 0);
        if (!TryParseObject(body, out JsonDocument? outer, out problem)) return false;
        string dataText;
        using (outer)
        {
            if (!TryString(outer!.RootElement, "table", 64, out string table, out problem) || !TryString(outer.RootElement, "data", int.MaxValue, out dataText, out problem))
                return false;
            if (table != GameTable)
            {
                problem = "unknown table";
                return false;
            }
        }

        if (!TryParseObject(dataText, "data", out JsonDocument? middle, out problem)) return false;
        string player, entry, classCode, gameText;
        using (middle)
        {
            JsonElement m = middle!.RootElement;
            if (!TryString(m, "playerID", MaxPlayerIdLength, out player, out problem)
                || !TryString(m, "entryTime", MaxEntryTimeLength, out entry, out problem)
                || !TryString(m, "classCodeID", MaxClassCodeLength + CodeTail.Length, out classCode, out problem)
                || !TryString(m, "gameData", int.MaxValue, out gameText, out problem))
                return false;
        }
        if (player.Length == 0)
        {
            problem = "playerID is empty";
            return false;
        }

        if (!TryParseObject(gameText, "gameData", out JsonDocument? inner, out problem)) return false;
        using (inner)
        {
            JsonElement g = inner!.RootElement;
            if (!TryString(g, "moleculeName", MaxMoleculeNameLength, out string molecule, out problem)
                || !TryNumber(g, "timePlayed", out double timePlayed, out problem)
                || !TryNumber(g, "numMoleculesDefeated", out double defeated, out problem)
                || !TryNumber(g, "score", out double score, out problem))
                return false;
            if (timePlayed is < 0 or > MaxTimePlayedSeconds)
            {
                problem = "timePlayed is out of range";
                return false;
            }
            if (defeated < 0 || defeated > MaxMoleculesDefeated || defeated != Math.Floor(defeated))
            {
                problem = "numMoleculesDefeated is not a count";
                return false;
            }
            if (score < 0 || score > int.MaxValue || score != Math.Floor(score))
            {
                problem = "score is not a whole number of points";
                return false;
            }
            string code = classCode.EndsWith(CodeTail, StringComparison.Ordinal) ? classCode[..^CodeTail.Length] : classCode;
            game = new IncomingGame(player, entry, code, timePlayed, molecule, (int)defeated, (int)score);
            return true;
        }
    }

    private static bool TryParseObject(ReadOnlyMemory<byte> body, out JsonDocument? doc, out string problem)
    {
        doc = null;
        try
        {
            doc = JsonDocument.Parse(body, Options);
        }
        catch (JsonException)
        {
            problem = "the body is not JSON";
            return false;
        }
        return IsObject(ref doc, "the body", out problem);
    }

    private static bool TryParseObject(string text, string what, out JsonDocument? doc, out string problem)
    {
        doc = null;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException)
        {
            problem = what + " is not JSON";
            return false;
        }
        return IsObject(ref doc, what, out problem);
    }

    private static bool IsObject(ref JsonDocument? doc, string what, out string problem)
    {
        if (doc!.RootElement.ValueKind == JsonValueKind.Object)
        {
            problem = "";
            return true;
        }
        doc.Dispose();
        doc = null;
        problem = what + " is not a JSON object";
        return false;
    }

    private static bool TryString(JsonElement obj, string name, int maxLength, out string value, out string problem)
    {
        value = "";
        if (!obj.TryGetProperty(name, out JsonElement e) || e.ValueKind != JsonValueKind.String)
        {
            problem = name + " is missing or not a string";
            return false;
        }
        try
        {
            value = e.GetString()!;
        }
        catch (InvalidOperationException)
        {
            problem = name + " is not valid UTF-8";
            return false;
        }
        if (value.Length > maxLength)
        {
            problem = name + " is too long";
            return false;
        }
        // SQLite would store it and PostgreSQL refuse it: refused here, the same on both.
        if (value.Contains('\0', StringComparison.Ordinal))
        {
            problem = name + " " + NulProblem;
            return false;
        }
        problem = "";
        return true;
    }

    private static bool TryNumber(JsonElement obj, string name, out double value, out string problem)
    {
        value = 0;
        problem = "";
        if (!obj.TryGetProperty(name, out JsonElement e))
        {
            problem = name + " is missing";
            return false;
        }
        bool ok = e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetDouble(out value),
            JsonValueKind.String => e.GetString()!.Length <= 32
                && double.TryParse(e.GetString(), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
        if (!ok || !double.IsFinite(value))
        {
            problem = name + " is not a number";
            return false;
        }
        return true;
    }
}
