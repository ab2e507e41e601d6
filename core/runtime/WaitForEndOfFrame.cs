namespace Dipole.Core.Runtime;

/// <summary>Resumes a timed routine at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
