/*
 * A run spawns a single shot at a random bearing, marks it as homing and ends after 0.5 s. The
 * shot's 4 or 6 s lifetime is longer than that, so it can still be chasing when the run is over.
 */
using System.Collections;

namespace Dipole;

/// <summary><c>homingBullet</c>: one shot that turns towards the player (4 s at level 1, else 6 s).</summary>
public sealed class HomingBulletAttack : JellyAttack
{
    private static readonly WaitForSecondsRealtime Rest = new(0.5f);

    public override IEnumerator Routine(Jelly jelly)
    {
        while (true)
        {
            int level = jelly.RunLevel;
            jelly.randomRotationY = Rand.Range(0, 360);
            var shot = jelly.Spawn(jelly.homingProjectile, jelly.Muzzle(), MathUtil.Euler(0f, jelly.randomRotationY, 0f))?.GetComponent<JellyProjectile>();
            Jelly.Sound(SoundId.HomingShot);
            if (shot != null)
            {
                shot.isHoming = true;
                shot.destroyTime = level == 1 ? 4f : 6f;
            }
            yield return Rest;
            yield return Jelly.EndOfRun;
        }
    }
}
