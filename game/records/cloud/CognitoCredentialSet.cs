namespace Dipole;

/// <summary>Temporary AWS credentials of a Cognito identity.</summary>
public sealed record CognitoCredentialSet(string AccessKeyId, string SecretKey, string SessionToken, DateTime ExpirationUtc)
{
    // Keeps the secret parts out of any log line that prints the record.
    public override string ToString() => $"CognitoCredentialSet(expires {ExpirationUtc:O})";
}
