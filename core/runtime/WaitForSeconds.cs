namespace Dipole.Core.Runtime;

/// <summary>Resumes a timed routine after this many seconds of game time (stands still while the game-time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
