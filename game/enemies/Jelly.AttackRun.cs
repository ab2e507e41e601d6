using System.Collections;

namespace Dipole;

// How an attack is run without allocating: one reusable outer routine, and each kind's routine kept and run again.
public sealed partial class Jelly
{
    /// <summary>
    /// Yielded by an attack's routine where one run of the attack ends; the routine then waits at the top of its
    /// loop for the next run of its kind. It never reaches the scheduler.
    /// </summary>
    internal static readonly object EndOfRun = new();

    // Each kind's routine, made on first use and kept while it rests at EndOfRun; one left mid-run (its attack was
    // stopped, or failed) is replaced by a new one, so every run starts from the top.
    private readonly IEnumerator?[] attackBodies = new IEnumerator?[JellyAttackList.Count];
    private readonly bool[] attackBodyAtRest = new bool[JellyAttackList.Count];

    private WarnOnce unknownKindError;

    /// <summary>The level of the attack being started; each attack's routine reads it at the top of its run.</summary>
    internal int RunLevel { get; private set; }

    private IEnumerator? TakeAttackBody(JellyAttacks kind)
    {
        if (!JellyAttackList.TryGet(kind, out var entry))
        {
            // A number no line of the list names is a fault of the caller: said once, and nothing is run.
            if (!unknownKindError.HasWarned)
                unknownKindError.Error($"The molecule '{Name}' was asked for attack kind {(int)kind}, which is not in the attack list; it is skipped.");
            return null;
        }
        int k = (int)kind;
        var body = attackBodies[k];
        if (body == null || !attackBodyAtRest[k])
        {
            body = entry.Attack.Routine(this);
            attackBodies[k] = body;
        }
        attackBodyAtRest[k] = false;
        return body;
    }

    private void RestAttackBody(JellyAttacks kind, IEnumerator body)
    {
        int k = (int)kind;
        if (ReferenceEquals(attackBodies[k], body)) attackBodyAtRest[k] = true;
    }

    /// <summary>
    /// One attack from its first step to its end: marks the molecule as attacking, steps the kind's routine and
    /// passes its waits on, and lifts the mark when the routine's run ends or fails. Handed out again once it has
    /// returned false; one still handed out (not yet started, running, or stopped midway) is never reused.
    /// </summary>
    private sealed class AttackRun : IEnumerator
    {
        private readonly Jelly jelly;
        private JellyAttacks kind;
        private IEnumerator? body;
        private bool begun;
        private object? current;

        public AttackRun(Jelly jelly) => this.jelly = jelly;

        /// <summary>True from <see cref="For"/> until the run has ended.</summary>
        public bool HandedOut { get; private set; }

        public object? Current => current;

        public AttackRun For(JellyAttacks attack)
        {
            kind = attack;
            body = null;
            begun = false;
            current = null;
            HandedOut = true;
            return this;
        }

        public bool MoveNext()
        {
            if (!HandedOut) return false; // ended before
            bool stepped = false;
            try
            {
                if (!begun)
                {
                    begun = true;
                    jelly.isExecutingAttack = true;
                    jelly.RunLevel = CurrentLevel();
                    body = jelly.TakeAttackBody(kind);
                }
                if (body != null && body.MoveNext())
                {
                    if (!ReferenceEquals(body.Current, EndOfRun))
                    {
                        current = AttackPace.Wait(body.Current);
                        stepped = true;
                        return true;
                    }
                    jelly.RestAttackBody(kind, body);
                }
                return false;
            }
            finally
            {
                // Lifted even when an attack fails, so the molecule stays free for its next one.
                if (!stepped)
                {
                    jelly.isExecutingAttack = false;
                    body = null;
                    current = null;
                    HandedOut = false;
                }
            }
        }

        public void Reset() => throw new NotSupportedException();
    }
}
