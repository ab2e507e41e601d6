using Dipole.Core;

namespace Dipole;

/// <summary>A laser wall that sweeps about the arena centre.</summary>
public sealed class LazerWall : Behaviour
{
    public float speed = 1f;
    public GameObject? destination;
    public bool isColliding;
    public LineRenderer? lineRenderer;
}
