using Dipole.Core.Runtime;

namespace Dipole.Core.Animation;

/// <summary>Advances every animation controller once per frame (see <see cref="Animator"/>).</summary>
internal sealed class AnimationSystem
{
    private readonly List<Animator> animators = new(64);

    public AnimationSystem(Engine engine)
    {
        _ = engine;
    }

    public int Count => animators.Count;

    internal void Add(Animator a) => animators.Add(a);

    public void Tick(float deltaTime)
    {
        float real = Time.UnscaledDeltaTime;
        int count = animators.Count; // animators made by events this frame start next frame
        bool removedAny = false;
        for (int i = 0; i < count; i++)
        {
            var a = animators[i];
            if (!a.IsAlive())
            {
                removedAny = true;
                continue;
            }
            a.Tick(deltaTime, real);
        }
        if (removedAny) animators.RemoveAll(static a => !a.IsAlive());
    }
}
