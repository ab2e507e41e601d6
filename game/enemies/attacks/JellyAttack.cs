using System.Collections;

namespace Dipole;

/// <summary>
/// One kind of the molecule's attacks. <see cref="Routine"/> makes the timed routine one molecule keeps for the
/// kind: it loops, one pass a run, and yields <see cref="Jelly.EndOfRun"/> where a run ends, so the same routine
/// serves every run of its kind without allocating (see <c>Jelly.AttackRun.cs</c>). A kind is listed once, in
/// <see cref="JellyAttackList"/>.
/// </summary>
public abstract class JellyAttack
{
    public abstract IEnumerator Routine(Jelly jelly);
}
