namespace Dipole;

/// <summary>The class-registration request body; the members are sent in this order.</summary>
public sealed class CodeAuthentication
{
    public string playerID = "";
    public string gameID = "";
    public string classID = "";

    /// <summary>The JSON text of the record, no spaces.</summary>
    public string SaveToString() => JsonText.Serialize(this);
}
