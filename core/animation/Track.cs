namespace Dipole.Core.Animation;

/// <summary>Something a state sets from its time every frame it plays.</summary>
public abstract class Track
{
    internal abstract void Sample(float time);
}
