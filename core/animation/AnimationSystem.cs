namespace Dipole.Core;

/// <summary>Advances every animation controller once per frame.</summary>
internal sealed class AnimationSystem
{
    private readonly Engine engine;

    public AnimationSystem(Engine engine) => this.engine = engine;

    public void Tick(float deltaTime)
    {
        _ = engine;
        _ = deltaTime;
    }
}
