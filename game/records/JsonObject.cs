namespace Dipole;

/// <summary>A record whose JSON text is its public fields in declaration order, without spaces.</summary>
public abstract class JsonObject
{
    public string ReturnJSON() => JsonText.Serialize(this);
}
