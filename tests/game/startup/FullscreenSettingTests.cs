/*
 * Checks that the fullscreen choice survives from one start to the next and stays in step with the
 * settings check box, and that the atom colour choice is stored. FullscreenSetting.Restore applies
 * the stored or forced choice to a platform, and Track, called afterwards, stores a change made
 * since. The first tests use a bare HeadlessPlatform; the last ones open the real menu through
 * MenuRig.
 */
using Dipole.Tests.Game.Menus;

namespace Dipole.Tests.Game.Startup;

/// <summary>
/// Tests of one xUnit collection do not run at the same time, which matters because Prefs is
/// reached statically and shared by them.
/// </summary>
[Collection("Engine")]
public sealed class FullscreenSettingTests
{
    [Theory]
    [InlineData(null, false, false)]
    [InlineData(1, false, true)]
    [InlineData(0, false, false)]
    [InlineData(0, true, true)]   // --fullscreen asks for it this once
    public void The_game_starts_as_it_was_left_or_as_asked(int? stored, bool option, bool fullscreen)
    {
        using var rig = new GameRig();
        // A null row stores nothing, as on a first start, and the key is then expected to read as
        // 0 below.
        if (stored is int v) Prefs.SetInt(DefaultPrefKeys.PP_FULLSCREEN, v);
        var platform = new HeadlessPlatform();
        var setting = FullscreenSetting.Restore(platform, option);
        Assert.Equal(fullscreen, platform.IsFullscreen);
        setting.Track();
        // Only a change is stored: a start asked for by the option leaves the stored choice alone.
        Assert.Equal(stored ?? 0, Prefs.GetInt(DefaultPrefKeys.PP_FULLSCREEN));
    }

    [Fact]
    public void Every_change_is_stored_for_the_next_start()
    {
        using var rig = new GameRig();
        var platform = new HeadlessPlatform();
        var setting = FullscreenSetting.Restore(platform, forceOn: false);
        platform.ToggleFullscreen(); // F11
        setting.Track();
        Assert.Equal(1, Prefs.GetInt(DefaultPrefKeys.PP_FULLSCREEN));

        // A second platform plays the next start: it shares nothing with the first but the stored
        // preference.
        var next = new HeadlessPlatform();
        FullscreenSetting.Restore(next, forceOn: false);
        Assert.True(next.IsFullscreen);

        platform.ToggleFullscreen();
        setting.Track();
        Assert.Equal(0, Prefs.GetInt(DefaultPrefKeys.PP_FULLSCREEN));
    }

    [Fact]
    public void The_settings_check_box_follows_F11_and_switches_the_window()
    {
        using var rig = new MenuRig();
        var platform = rig.Engine.Platform;
        var toggle = Find(rig.Settings.settingsCanvas!.Transform, "Fullscreen Toggle")!.GetComponent<Toggle>()!;
        rig.Settings.OnTap();
        rig.StepSeconds(1);
        Assert.False(toggle.IsOn);

        // The two directions differ in timing: the check box picks up a window change at the next
        // frame, while tapping it switches the window at once.
        platform.ToggleFullscreen(); // as F11 does
        rig.Step();
        Assert.True(toggle.IsOn);

        toggle.IsOn = false; // a tap on the check box
        Assert.False(platform.IsFullscreen);
        // A further frame shows that the box does not spring back after the tap.
        rig.Step();
        Assert.False(toggle.IsOn);
        toggle.IsOn = true;
        Assert.True(platform.IsFullscreen);
    }

    [Fact]
    public void The_settings_choose_how_atoms_are_coloured()
    {
        using var rig = new MenuRig();
        var toggle = Find(rig.Settings.settingsCanvas!.Transform, "Atom Colours Toggle")!.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn); // by charge unless chosen otherwise
        toggle.IsOn = false;
        Assert.Equal(0, Prefs.GetInt(DefaultPrefKeys.PP_ATOMS_BY_CHARGE));
        // The new choice is in force at once, without a frame in between.
        Assert.False(AtomColours.ByChargeNow());
    }

    /// <summary>
    /// Depth-first search that also looks through hidden objects. The first match wins, and null
    /// means no object has that name.
    /// </summary>
    private static GameObject? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}
