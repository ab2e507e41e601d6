namespace Dipole.Tests.Game.Enemies;

/// <summary>
/// The "slower attacks" assist: at 100% (the assist off) the molecule's waits are its designed objects and its
/// first attack comes at the designed moment; at 70% its cadence, waits and shots run at 70%.
/// </summary>
[Collection("Engine")]
public sealed class AttackPaceTests
{
    [Theory]
    [InlineData(100, 1f)]
    [InlineData(70, 0.7f)]
    [InlineData(10, 0.5f)]   // below the floor: brought to 50%
    [InlineData(250, 1f)]    // above 100: the designed pace
    public void The_stored_percent_sets_the_pace_within_its_range_and_the_waits_follow(int percent, float factor)
    {
        using var rig = new GameRig();
        Prefs.SetInt(DefaultPrefKeys.PP_ASSIST_ATTACK_SPEED, percent);
        AttackPace.FromSettings();
        Assert.Equal(factor, AttackPace.Factor);
        var designed = new WaitForSecondsRealtime(2f);
        var wait = AttackPace.Wait(designed);
        if (factor == 1f) Assert.Same(designed, wait);
        else Assert.Equal(2f / factor, ((WaitForSecondsRealtime)wait!).Seconds, 4);
        Assert.Same(wait, AttackPace.Wait(designed)); // made once
        object frame = new();
        Assert.Same(frame, AttackPace.Wait(frame)); // anything else passes as it is
    }

    [Theory]
    [InlineData(null, 4f)] // never stored: the designed 4 s after the start-up pause
    [InlineData(100, 4f)]
    [InlineData(70, 4f / 0.7f)]
    public void The_first_attack_comes_after_the_delay_at_the_chosen_pace(int? percent, float delay)
    {
        using var arena = new JellyArena(new ArenaOptions { Level = 1 });
        if (percent is int p) Prefs.SetInt(DefaultPrefKeys.PP_ASSIST_ATTACK_SPEED, p);
        arena.Reload(); // a molecule that starts with the setting stored
        float t = arena.StepUntil(() => arena.Jelly.isExecutingAttack, 20, "the first attack");
        Assert.Equal(Jelly.StartUpPause + delay, t, 0.1f);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(70)]
    public void The_molecules_shots_fly_at_the_chosen_pace(int percent)
    {
        using var rig = new GameRig();
        AttackPace.Set(percent);
        var shot = new GameObject("Enemy Shot").AddComponent<JellyProjectile>();
        shot.speed = 6;
        shot.destroyTime = 10f;
        rig.Step();
        var from = shot.Transform.Position;
        rig.StepSeconds(0.5);
        float flown = System.Numerics.Vector3.Distance(from, shot.Transform.Position);
        Assert.Equal(6f * 0.5f * percent / 100f, flown, 1);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(70)]
    public void The_shockwave_spreads_at_the_chosen_pace(int percent)
    {
        using var rig = new GameRig();
        AttackPace.Set(percent);
        var wave = new GameObject("Shockwave").AddComponent<Shockwave>();
        wave.speed = 8f;
        rig.Step();
        float from = wave.Transform.LocalScale.X;
        rig.StepSeconds(0.5);
        Assert.Equal(0.1f * 8f * 0.5f * percent / 100f, wave.Transform.LocalScale.X - from, 2);
    }
}
