/*
 * Each run sounds a warning, fires its lobbed shots 0.4 s apart, then rests 8 s so they have time
 * to come down before EndOfRun is yielded. Firing takes about 3.2 s at level 1 and 5.6 s above it.
 */
using System.Collections;

namespace Dipole;

/// <summary><c>dingodileAttack</c>: shots lobbed high at random bearings that fall on the arena (8 at level 1, else 14).</summary>
public sealed class DingodileAttack : JellyAttack
{
    private static readonly WaitForSecondsRealtime BetweenShots = new(0.4f);
    private static readonly WaitForSecondsRealtime Rest = new(8f);

    public override IEnumerator Routine(Jelly jelly)
    {
        while (true)
        {
            // Read on every pass, since the same routine serves later runs at other levels.
            int level = jelly.RunLevel;
            int dingodileTimer = level == 1 ? 8 : 14;
            Jelly.Sound(SoundId.AttackWarning);
            for (int i = 0; i < dingodileTimer; i++)
            {
                jelly.randomRotationX = -Rand.Range(75, 106); // -105 ... -75
                jelly.randomRotationY = Rand.Range(0, 360);
                var shot = jelly.Spawn(jelly.dingodileProjectile, jelly.Muzzle(), MathUtil.Euler(jelly.randomRotationX, jelly.randomRotationY, 0f))?.GetComponent<JellyProjectile>();
                // A failed spawn costs only that shot; the wait below still runs.
                if (shot != null)
                {
                    shot.isDingodile = true;
                    shot.destroyTime = 12f;
                }
                yield return BetweenShots;
            }
            yield return Rest;
            yield return Jelly.EndOfRun;
        }
    }
}
