/*
 * Checks that the slider shows hits taken, which is the health a molecule had when it came onto
 * the bar minus its health now. The holder finds the molecule through the health bar's jelly
 * field, and each change needs an engine step before the value is read.
 */
namespace Dipole.Tests.Game.HudTests;

[Collection("Engine")]
public sealed class JellyHealthSliderTests
{
    private static Jelly Molecule(int health)
    {
        var jelly = new GameObject("Molecule") { Tag = "Molecule" }.AddComponent<Jelly>();
        // Keeps the molecule's own frame steps off, so its health changes only where the test
        // writes it.
        jelly.Enabled = false;
        jelly.jellyHealth = health;
        return jelly;
    }

    [Fact]
    public void The_slider_shows_the_hits_the_molecule_on_the_bar_has_taken_and_starts_again_with_the_next()
    {
        using var engine = Engine.CreateHeadless();
        var holder = new GameObject("JellyHealth").AddComponent<JellyHealthSlider>();
        var slider = holder.jellySlider = new GameObject("Slider").AddComponent<Slider>();
        slider.MaxValue = 8;
        var bar = new GameObject("Bar").AddComponent<MoleculeHealthBar>();
        bar.Enabled = false;

        var first = Molecule(4);
        bar.jelly = first;
        engine.Step();
        Assert.Equal(0f, slider.Value);
        first.jellyHealth -= 3;
        engine.Step();
        Assert.Equal(3f, slider.Value);
        first.jellyHealth = -2; // hit on while it may not die (the tutorial): the slider stays full
        engine.Step();
        Assert.Equal(6f, slider.Value);

        bar.jelly = null; // broken: the value stands until the level manager resets it
        Objects.Destroy(first.GameObject);
        engine.Step();
        Assert.Equal(6f, slider.Value);

        // Plays the level manager's part, resetting the value between molecules.
        slider.Value = 0f;
        var boss = Molecule(8);
        bar.jelly = boss;
        engine.Step();
        Assert.Equal(0f, slider.Value);
        // 8 - 1 gives 7; counting from the first molecule's 4 would give 3.
        boss.jellyHealth = 1;
        engine.Step();
        Assert.Equal(7f, slider.Value);
        GameStatics.Reset();
    }
}
