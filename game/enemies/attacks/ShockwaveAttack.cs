using System.Collections;
using System.Numerics;

namespace Dipole;

/// <summary>
/// <c>groundShockwave</c> and <c>higherShockwave</c>: one expanding ring on the ground (jumped over) or higher up
/// (ducked under); one type for both kinds, told apart by <c>higher</c>.
/// </summary>
public sealed class ShockwaveAttack : JellyAttack
{
    private static readonly WaitForSecondsRealtime Rest = new(5f);
    private readonly bool higher;

    public ShockwaveAttack(bool higher) => this.higher = higher;

    public override IEnumerator Routine(Jelly jelly)
    {
        while (true)
        {
            int level = jelly.RunLevel;
            var ring = jelly.Spawn(jelly.shockwaveAttack, new Vector3(0f, higher ? 3f : 0.5f, 0f), MathUtil.Euler(90f, 0f, 0f));
            var wave = ring?.GetComponent<Shockwave>();
            if (wave != null)
            {
                wave.isHigherShockwave = higher;
                if (level == 1) wave.speed = 16f;
            }
            yield return Rest;
            yield return Jelly.EndOfRun;
        }
    }
}
