using Dipole.Core.Runtime;

namespace Dipole.Core.Net;

/// <summary>The wait a timed routine yields for an <see cref="HttpRequest"/>: it keeps waiting until the request is done.</summary>
public sealed class HttpRequestOperation : CustomYieldInstruction
{
    internal HttpRequestOperation(HttpRequest request)
    {
        Request = request;
    }

    public HttpRequest Request { get; }

    public bool IsDone => Request.IsDone;

    public override bool KeepWaiting => !Request.IsDone;
}
