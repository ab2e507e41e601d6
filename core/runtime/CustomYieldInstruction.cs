namespace Dipole.Core.Runtime;

/// <summary>A wait that a timed routine can yield; the routine resumes on the first frame on which <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}
