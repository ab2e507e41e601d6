/*
 * A run fires forty shots in about 2 s, then rests 4 s before EndOfRun. The four bearings are the
 * same in every burst, so the shots follow each other along four fixed lines with gaps between
 * them. The sound plays once a run, not once a burst.
 */
using System.Collections;

namespace Dipole;

/// <summary><c>sprinklerSnakebullets</c>: ten bursts of four slow shots, 90 degrees apart.</summary>
public sealed class SprinklerAttack : JellyAttack
{
    private static readonly float[] Yaws = { 0f, 90f, 180f, 270f };
    private static readonly WaitForSecondsRealtime BetweenBursts = new(0.2f);
    private static readonly WaitForSecondsRealtime Rest = new(4f);

    public override IEnumerator Routine(Jelly jelly)
    {
        while (true)
        {
            Jelly.Sound(SoundId.Volley);
            int sprinklerTimer = 10;
            for (int i = 0; i < sprinklerTimer; i++)
            {
                for (int k = 0; k < Yaws.Length; k++)
                {
                    var shot = jelly.Spawn(jelly.projectile, jelly.Muzzle(), MathUtil.Euler(-10f, Yaws[k], 0f))?.GetComponent<JellyProjectile>();
                    // Speed and lifetime are set on each spawned shot, so other attacks using the
                    // same projectile are unaffected.
                    if (shot != null)
                    {
                        shot.speed = 10;
                        shot.destroyTime = 3f;
                    }
                }
                yield return BetweenBursts;
            }
            yield return Rest;
            yield return Jelly.EndOfRun;
        }
    }
}
