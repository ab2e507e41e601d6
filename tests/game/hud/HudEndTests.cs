/*
 * Plays the real game scene headlessly by writing state straight onto the level manager, a
 * molecule or the player, stepping frames, and then reading the HUD. Each test builds its own
 * context, and nothing on the HUD can be checked until a step has let the scene's behaviours react
 * to the write. One test follows the last boss from defeat through the victory summary to
 * keep-playing, the other compares health pictures.
 */
namespace Dipole.Tests.Game.HudTests;

/// <summary>What the HUD says at the game's end and about the player's health, through the real game scene.</summary>
[Collection("Engine")]
public sealed class HudEndTests
{
    [Fact]
    public void After_the_last_boss_the_HUD_and_the_victory_name_what_happened_and_the_last_level_waits_for_keep_playing()
    {
        using var ctx = new GameSceneTestContext(tutorialComplete: 1);
        var refs = ctx.Load();
        var lm = refs.LevelManager;
        var hud = refs.Hud;
        // Keeps the boss's shots from ending the game before the victory can.
        refs.Rig.Controller.isInvincible = true;
        lm.level = 7;
        lm.enemiesCleared = 6; // the first spawn draws the level's boss
        ctx.Step();
        lm.levelNum = 7;
        lm.moleculeNum = 10;
        // Both texts are set by hand to agree with levelNum 7 and moleculeNum 10, so the later
        // checks show whether the defeat rewrote them.
        hud.LevelText.Text = "07";
        hud.MoleculeText.Text = "10 /10";
        var boss = lm.moleculeEnemy!;
        Assert.True(boss.GetComponent<Jelly>()!.isMegaBoss);
        string bossName = boss.Name;
        ctx.StepUntil(() => Time.TimeSinceSceneLoad > Jelly.StartUpPause, 5, "the start-up pause");
        Assert.Equal(GameTexts.BossName(bossName), hud.MoleculeName.Text);

        boss.GetComponent<Jelly>()!.jellyHealth = 0;
        // 1.5 s falls inside the wait after a defeat, before the summary is expected.
        ctx.StepSeconds(1.5);
        // During the wait: the level and the counter of the boss just broken, beside its name; no banner for level 8.
        Assert.Equal(8, lm.level);
        Assert.Equal(("07", "10 /10"), (hud.LevelText.Text, hud.MoleculeText.Text));
        Assert.Equal(GameTexts.BossName(bossName), hud.MoleculeName.Text);
        Assert.NotEqual(8, hud.LevelBanner.LastShownLevel);

        ctx.StepUntil(() => refs.Summary.Summary.IsShown, 3, "the victory's summary");
        Assert.True(refs.Summary.Summary.IsVictory);
        Assert.Equal(GameTexts.EndGameTitle, refs.Summary.Summary.title!.Text);
        Assert.Equal(bossName, refs.Summary.Summary.moleculeValue!.Text); // not the molecule that came after it
        ctx.Step(5);
        Assert.Equal(("07", "10 /10"), (hud.LevelText.Text, hud.MoleculeText.Text));
        Assert.Equal(GameTexts.BossName(bossName), hud.MoleculeName.Text);
        Assert.NotEqual(8, hud.LevelBanner.LastShownLevel);

        // Until this call the HUD stays at level 7 although lm.level is already 8; two frames
        // later it shows 08, molecule 01.
        refs.Summary.Summary.KeepPlaying();
        ctx.Step(2);
        Assert.Equal(("08", "01 /10"), (hud.LevelText.Text, hud.MoleculeText.Text));
        Assert.Equal(8, hud.LevelBanner.LastShownLevel);
        Assert.Equal(lm.moleculeEnemy!.Name, hud.MoleculeName.Text);
    }

    [Theory]
    [InlineData(4, 0)]  // grown back to four: every segment lit
    [InlineData(3, 1)]
    [InlineData(1, 3)]
    public void The_health_bar_lights_as_many_segments_as_the_player_has_health(int health, int lost)
    {
        using var ctx = new GameSceneTestContext(tutorialComplete: 1);
        var refs = ctx.Load();
        ctx.Step();
        var player = refs.Rig.Controller;
        player.playerHealth = health;
        // The slider counts lost health, 4 minus health, so health 3 goes with value 1.
        refs.Hud.HealthSlider.Value = lost;
        ctx.Step(2);
        var bar = refs.Hud.HealthPanel.GetComponent<HealthBarAtFull>()!;
        var shown = refs.Hud.PlayerHealthBar.sliderMask!.Image;
        // Nothing lost has its own picture, as lost - 1 would be index -1; one lost is index 0,
        // three lost index 2.
        if (lost == 0) Assert.Same(bar.fullPicture, shown);
        else Assert.Same(refs.Hud.PlayerHealthBar.playerHealth[lost - 1], shown);
        Assert.Same(shown, refs.Hud.PlayerHealthBar.sliderBackground!.Image);
    }
}
