using Dipole.Core;

namespace Dipole;

/// <summary>Draws a trail that follows the finger after a dodge.</summary>
public sealed class ActionSwipe : Behaviour
{
    public Color32 color1 = new(255, 235, 4);
    public Color32 color2 = new(255, 0, 0);
    public PlayerController? playerControllerScript;
    public GameObject? line;
    public LineRenderer? lineRenderer;
    public int i;
}
