namespace Dipole;

/// <summary>
/// A Cognito Identity call that did not produce an answer. <see cref="StatusCode"/> is 0 when no HTTP answer
/// came at all (no route, refused connection, time-out); <see cref="ErrorType"/> is the service's error code
/// ("ResourceNotFoundException", ...) or "TimeOut". Messages never contain the identity pool id.
/// </summary>
public sealed class CognitoIdentityException : Exception
{
    public CognitoIdentityException(string message, string? errorType = null, int statusCode = 0, Exception? inner = null)
        : base(message, inner)
    {
        ErrorType = errorType;
        StatusCode = statusCode;
    }

    public string? ErrorType { get; }

    public int StatusCode { get; }
}
