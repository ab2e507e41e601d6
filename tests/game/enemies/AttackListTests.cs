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
        Assert.False(JellyAttackList.TryGet((Jelly.JellyAttacks)JellyAttackList.Count, out _));
        Assert.False(JellyAttackList.TryGet((Jelly.JellyAttacks)(-1), out _));
    }

    [Fact]
    public void Each_kind_has_a_routine_type_of_its_own_except_the_two_shockwaves()
    {
        var types = JellyAttackList.All.Select(e => e.Attack.GetType()).ToList();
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

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 17)]
    [InlineData(7, 2024)]
    public void A_draw_is_the_plain_draw_over_the_kinds_so_a_seed_gives_the_attacks_it_gave(int level, int seed)
    {
        // Weight 1 everywhere and every level allowed: one integer in [0, count) per draw, as before the list.
        var drawn = new List<Jelly.JellyAttacks>();
        Rand.Seed(seed);
        for (int i = 0; i < 200; i++) drawn.Add(JellyAttackList.Draw(level));
        Rand.Seed(seed);
        for (int i = 0; i < 200; i++) Assert.Equal((Jelly.JellyAttacks)Rand.Range(0, 10), drawn[i]);
        Assert.Equal(JellyAttackList.Count, drawn.Distinct().Count());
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
