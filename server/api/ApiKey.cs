using System.Security.Cryptography;
using System.Text;

namespace Dipole.Server.Api;

/// <summary>The registration key the game sends as "x-api-key"; compared in constant time.</summary>
public sealed class ApiKey
{
    private readonly byte[] digest;

    public ApiKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        digest = SHA256.HashData(Encoding.UTF8.GetBytes(key));
    }

    /// <summary>
    /// True when <paramref name="given"/> is the key. Both sides are hashed first, so the comparison takes the
    /// same time whatever the given text's length and whichever character differs.
    /// </summary>
    public bool Matches(string? given) =>
        given != null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), digest);
}
