/*
 * Checks the attack list as a table indexed by kind, and the weighted draw from it. The first
 * tests fix the layout: entry i holds the kind numbered i, so a kind cast to int finds its entry.
 * The rest fix the weights, the level ranges and how many random integers a draw takes, since a
 * seed repeats its attacks only while those stay the same. Rand is shared state, so the class
 * belongs to the Engine collection, whose tests run one after another.
 */
namespace Dipole.Tests.Game.Enemies;

[Collection("Engine")]
public sealed class AttackListTests
{
    [Fact]
    public void Every_kind_has_one_line_at_its_own_number_and_the_list_names_no_other()
    {
        var kinds = Enum.GetValues<Jelly.JellyAttacks>();
        Assert.Equal(kinds.Length, JellyAttackList.Count);
        for (int i = 0; i < JellyAttackList.Count; i++)
        {
            var entry = JellyAttackList.All[i];
            Assert.Equal(i, (int)entry.Kind);
            Assert.Equal(entry.Kind.ToString(), entry.Name);
            Assert.True(JellyAttackList.TryGet(entry.Kind, out var found));
            Assert.Same(entry, found);
        }
        // Count and -1 are the nearest values on either side of the valid range; a cast lets the
        // enum hold them.
        Assert.False(JellyAttackList.TryGet((Jelly.JellyAttacks)JellyAttackList.Count, out _));
        Assert.False(JellyAttackList.TryGet((Jelly.JellyAttacks)(-1), out _));
    }

    [Fact]
    public void Each_kind_has_a_routine_type_of_its_own_except_the_two_shockwaves()
    {
        var types = JellyAttackList.All.Select(e => e.Attack.GetType()).ToList();
        // One type fewer than entries means that exactly one type is used twice; the next two
        // lines show by which kinds.
        Assert.Equal(JellyAttackList.Count - 1, types.Distinct().Count());
        Assert.Same(typeof(ShockwaveAttack), JellyAttackList.All[(int)Jelly.JellyAttacks.groundShockwave].Attack.GetType());
        Assert.Same(typeof(ShockwaveAttack), JellyAttackList.All[(int)Jelly.JellyAttacks.higherShockwave].Attack.GetType());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void Every_level_offers_two_kinds_at_least(int level)
    {
        // An ordinary molecule draws two different kinds at its level.
        Assert.True(JellyAttackList.CountAt(level) >= 2);
    }

    [Fact]
    public void The_designs_ten_kinds_are_equally_likely_at_every_level_so_a_seed_gives_the_attacks_it_gave()
    {
        // With weight 1 and every level, a draw over the ten is one integer in [0, 10), as before the list.
        Assert.All(JellyAttackList.All.Take(10), e => Assert.Equal((1, AttackLevels.Every), (e.Weight, e.Levels)));
    }

    // A small list: A weight 2 everywhere, B weight 1 from level 2, C weight 3 everywhere.
    private static readonly JellyAttackEntry[] Fixture =
    {
        new(Jelly.JellyAttacks.lazerWall, new LazerWallAttack(), 2, AttackLevels.Every),
        new(Jelly.JellyAttacks.eightCircle, new EightCircleAttack(), 1, new AttackLevels(2, int.MaxValue)),
        new(Jelly.JellyAttacks.randomSpray, new RandomSprayAttack(), 3, AttackLevels.Every),
    };

    /// <summary>
    /// At level 1 the weights add up to 2 + 3 = 5, because B starts at level 2; from there they are
    /// 2 + 1 + 3 = 6. Each letter stands for one drawn integer: 2 gives C at level 1 but B at level
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(1, 5, "AACCC")]
    [InlineData(2, 6, "AABCCC")]
    [InlineData(9, 6, "AABCCC")]
    public void A_draw_is_one_integer_below_the_weights_allowed_at_the_level_walked_in_list_order(int level, int total, string byDraw)
    {
        var letters = new Dictionary<Jelly.JellyAttacks, char>
        {
            [Jelly.JellyAttacks.lazerWall] = 'A', [Jelly.JellyAttacks.eightCircle] = 'B', [Jelly.JellyAttacks.randomSpray] = 'C',
        };
        for (int seed = 0; seed < 60; seed++)
        {
            // Peek at the first two integers of the seed, then seed again so that Draw meets the
            // same sequence.
            Rand.Seed(seed);
            int r = Rand.Range(0, total);
            int next = Rand.Range(0, 1000);
            Rand.Seed(seed);
            Assert.Equal(byDraw[r], letters[JellyAttackList.Draw(Fixture, level)]);
            Assert.Equal(next, Rand.Range(0, 1000)); // one draw taken, no more
        }
    }

    [Fact]
    public void Levels_include_their_ends_and_nothing_outside()
    {
        var levels = new AttackLevels(2, 4);
        Assert.Equal(new[] { false, true, true, true, false }, new[] { 1, 2, 3, 4, 5 }.Select(levels.Includes));
        Assert.True(AttackLevels.Every.Includes(1));
        Assert.True(AttackLevels.Every.Includes(int.MaxValue));
    }
}
