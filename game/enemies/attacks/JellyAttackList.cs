namespace Dipole;

/// <summary>
/// The molecule's attacks, one line each, in the order of <see cref="Jelly.JellyAttacks"/> (a kind's number is its
/// place here). The count of kinds is this list's length. A draw takes one integer in [0, total weight) and walks
/// the lines allowed at the level: with weight 1 everywhere and every level allowed that is the plain draw in
/// [0, 10) over the ten kinds, so a seed gives the same attacks as before the list.
/// </summary>
public static class JellyAttackList
{
    private static readonly JellyAttackEntry[] Entries =
    {
        new(Jelly.JellyAttacks.lazerWall, new LazerWallAttack(), 1, AttackLevels.Every),
        new(Jelly.JellyAttacks.groundShockwave, new ShockwaveAttack(higher: false), 1, AttackLevels.Every),
        new(Jelly.JellyAttacks.higherShockwave, new ShockwaveAttack(higher: true), 1, AttackLevels.Every),
        new(Jelly.JellyAttacks.eightCircle, new EightCircleAttack(), 1, AttackLevels.Every),
        new(Jelly.JellyAttacks.sprinklerSnakebullets, new SprinklerAttack(), 1, AttackLevels.Every),
        new(Jelly.JellyAttacks.dingodileAttack, new DingodileAttack(), 1, AttackLevels.Every),
        new(Jelly.JellyAttacks.homingBullet, new HomingBulletAttack(), 1, AttackLevels.Every),
        new(Jelly.JellyAttacks.telegraphedShot, new TelegraphedShotAttack(), 1, AttackLevels.Every),
        new(Jelly.JellyAttacks.randomSpray, new RandomSprayAttack(), 1, AttackLevels.Every),
        new(Jelly.JellyAttacks.bulletSnakeUD, new BulletSnakeAttack(), 1, AttackLevels.Every),
    };

    /// <summary>How many kinds of attack there are.</summary>
    public static int Count => Entries.Length;

    public static IReadOnlyList<JellyAttackEntry> All => Entries;

    /// <summary>The line of <paramref name="kind"/>; false for a number that names no attack.</summary>
    public static bool TryGet(Jelly.JellyAttacks kind, out JellyAttackEntry entry)
    {
        int k = (int)kind;
        if ((uint)k >= (uint)Entries.Length)
        {
            entry = null!;
            return false;
        }
        entry = Entries[k];
        return true;
    }

    /// <summary>How many kinds may come at <paramref name="level"/>.</summary>
    public static int CountAt(int level)
    {
        int n = 0;
        for (int i = 0; i < Entries.Length; i++)
            if (Entries[i].Levels.Includes(level)) n++;
        return n;
    }

    /// <summary>Draws one kind allowed at <paramref name="level"/> (see <see cref="Draw(IReadOnlyList{JellyAttackEntry}, int)"/>).</summary>
    public static Jelly.JellyAttacks Draw(int level) => Draw(Entries, level);

    /// <summary>
    /// Draws one kind allowed at <paramref name="level"/>, each as likely as its weight: one integer draw. At a level
    /// no line allows, the first kind, with no draw.
    /// </summary>
    internal static Jelly.JellyAttacks Draw(IReadOnlyList<JellyAttackEntry> entries, int level)
    {
        int total = 0;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Levels.Includes(level)) total += entries[i].Weight;
        if (total == 0) return entries[0].Kind;
        int r = Rand.Range(0, total);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Levels.Includes(level)) continue;
            if (r < e.Weight) return e.Kind;
            r -= e.Weight;
        }
        return entries[entries.Count - 1].Kind; // not reached: r < total
    }
}
