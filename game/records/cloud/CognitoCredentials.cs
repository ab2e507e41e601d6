using Amazon.Runtime;

namespace Dipole;

/// <summary>
/// AWS credentials of an unauthenticated Cognito identity. The identity id is fetched once and cached; the
/// credentials are fetched on first use and again whenever the SDK finds them expired (or about to expire).
/// Failures surface as <see cref="CognitoIdentityException"/> from the SDK call that needed credentials.
/// </summary>
public sealed class CognitoCredentials : RefreshingAWSCredentials
{
    private readonly string identityPoolId;
    private readonly CognitoIdentityClient client;
    private readonly SemaphoreSlim identityGate = new(1, 1);
    private volatile string? identityId;

    public CognitoCredentials(string identityPoolId, CognitoIdentityClient client)
    {
        ArgumentNullException.ThrowIfNull(identityPoolId);
        ArgumentNullException.ThrowIfNull(client);
        this.identityPoolId = identityPoolId;
        this.client = client;
    }

    /// <summary>The cached identity id, or null before the first successful GetId.</summary>
    public string? IdentityId => identityId;

    /// <summary>The identity id, asking the service once and caching the answer.</summary>
    public async Task<string> GetIdentityIdAsync(CancellationToken cancellationToken = default)
    {
        string? id = identityId;
        if (id != null) return id;
        await identityGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            id = identityId;
            if (id != null) return id;
            id = await client.GetIdAsync(identityPoolId, cancellationToken).ConfigureAwait(false);
            identityId = id;
            return id;
        }
        finally
        {
            identityGate.Release();
        }
    }

    /// <summary>Forgets the identity id too, so the next refresh starts with GetId.</summary>
    public void ClearIdentity()
    {
        identityId = null;
        ClearCredentials();
    }

    // The SDK calls this on its synchronous paths. Run the async version on the thread pool so that no
    // synchronization context can deadlock it.
    protected override CredentialsRefreshState GenerateNewCredentials() =>
        Task.Run(GenerateNewCredentialsAsync).GetAwaiter().GetResult();

    protected override async Task<CredentialsRefreshState> GenerateNewCredentialsAsync()
    {
        bool cached = identityId != null;
        string id = await GetIdentityIdAsync().ConfigureAwait(false);
        CognitoCredentialSet set;
        try
        {
            set = await client.GetCredentialsForIdentityAsync(id).ConfigureAwait(false);
        }
        catch (CognitoIdentityException e) when (cached && e.ErrorType == "ResourceNotFoundException")
        {
            // The cached identity is gone (pool recreated, identity deleted): start again with a new one.
            identityId = null;
            id = await GetIdentityIdAsync().ConfigureAwait(false);
            set = await client.GetCredentialsForIdentityAsync(id).ConfigureAwait(false);
        }
        var credentials = new ImmutableCredentials(set.AccessKeyId, set.SecretKey, set.SessionToken);
        return new CredentialsRefreshState(credentials, set.ExpirationUtc);
    }
}
