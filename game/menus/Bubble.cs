using System.Numerics;

namespace Dipole;

/// <summary>A bubble rising through the flask's liquid and starting again at the bottom.</summary>
public sealed class Bubble : Behaviour
{
    public float phase;
    public float x;
    public float speed = 0.25f;

    public override void Update()
    {
        float t = (Time.GameTime * speed + phase) % 1f;
        Transform.LocalPosition = new Vector3(x + 0.03f * MathF.Sin(t * 12f + phase * 5f), 0.12f + t * 0.66f, -0.36f + 0.1f * MathF.Sin(t * MathF.PI));
    }
}
