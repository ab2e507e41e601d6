/*
 * A run fires one half of its volleys through ShootSegment and the other through ShootSegment2,
 * with a 1.5 s gap between the halves. Counting the wait after each volley, it lasts about 5.5 s
 * at level 1 and 9.5 s above it.
 */
using System.Collections;

namespace Dipole;

/// <summary><c>eightCircle</c>: volleys of twelve shots, one set of angles then the other (five each at level 1, else ten).</summary>
public sealed class EightCircleAttack : JellyAttack
{
    private static readonly WaitForSecondsRealtime BetweenVolleys = new(0.4f);
    private static readonly WaitForSecondsRealtime BetweenHalves = new(1.5f);

    public override IEnumerator Routine(Jelly jelly)
    {
        while (true)
        {
            int level = jelly.RunLevel;
            // Drawn once a run and used by both halves: 0 starts with ShootSegment, 1 with
            // ShootSegment2, so the halves always differ.
            int order = Rand.Range(0, 2);
            int sprayTimer2 = level == 1 ? 5 : 10;
            for (int i = 0; i < sprayTimer2; i++)
            {
                Jelly.Sound(SoundId.Volley);
                if (order == 0) jelly.ShootSegment();
                else jelly.ShootSegment2();
                yield return BetweenVolleys;
            }
            yield return BetweenHalves;
            for (int i = 0; i < sprayTimer2; i++)
            {
                Jelly.Sound(SoundId.Volley);
                if (order == 0) jelly.ShootSegment2();
                else jelly.ShootSegment();
                yield return BetweenVolleys;
            }
            yield return Jelly.EndOfRun;
        }
    }
}
