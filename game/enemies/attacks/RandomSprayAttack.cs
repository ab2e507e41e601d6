/*
 * A run takes about 2 s, and the wait after the tenth shot is its only pause before EndOfRun. The
 * shots are left as spawned, so their speed and lifetime are the projectile's own.
 */
using System.Collections;

namespace Dipole;

/// <summary><c>randomSpray</c>: ten shots at random bearings, one every 0.2 s.</summary>
public sealed class RandomSprayAttack : JellyAttack
{
    private static readonly WaitForSecondsRealtime BetweenShots = new(0.2f);

    public override IEnumerator Routine(Jelly jelly)
    {
        while (true)
        {
            int sprayTimer = 10;
            for (int i = 0; i < sprayTimer; i++)
            {
                jelly.randomRotationY = Rand.Range(0, 360);
                jelly.Spawn(jelly.projectile, jelly.Muzzle(), MathUtil.Euler(0f, jelly.randomRotationY, 0f));
                Jelly.Sound(SoundId.SprayShot);
                yield return BetweenShots;
            }
            yield return Jelly.EndOfRun;
        }
    }
}
