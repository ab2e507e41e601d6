namespace Dipole;

/// <summary>The request body: the target table and the JSON text of the <see cref="QuilletData"/>.</summary>
public sealed class PushData : JsonObject
{
    public string table = "tesmar_game_data";
    public string data = "";
}
