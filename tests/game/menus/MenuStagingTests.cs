/*
 * Checks that a text names a menu view, and that the staging hook turns a loading menu to that
 * view's panel. MenuStaging.Install puts the hook in place, and it works until the returned object
 * is disposed. It therefore has to be installed before a MenuRig is made, because the rig loads
 * the menu scene in its constructor.
 */
using Dipole.Staging;

namespace Dipole.Tests.Game.Menus;

/// <summary>The menu's staging hook (for pictures of the panels) works through the scene's build seam alone.</summary>
[Collection("Engine")]
public sealed class MenuStagingTests
{
    [Theory]
    [InlineData("settings", MenuView.Settings)]
    [InlineData(" Scores ", MenuView.Scores)]
    [InlineData("score", MenuView.Scores)]
    [InlineData("", MenuView.Home)]
    [InlineData(null, MenuView.Home)]
    [InlineData("trophy", MenuView.Home)]
    public void The_view_is_read_from_its_name(string? text, MenuView view) => Assert.Equal(view, MenuStaging.ParseView(text));

    [Theory]
    [InlineData(MenuView.Home)]
    [InlineData(MenuView.Settings)]
    [InlineData(MenuView.Scores)]
    public void A_staged_menu_turns_to_its_panel_as_it_loads_and_a_disposed_hook_leaves_the_next_load_alone(MenuView view)
    {
        // The usings are disposed in reverse order, so the rig goes first and the hook after it.
        using (MenuStaging.Install(view))
        using (var rig = new MenuRig())
        {
            rig.Engine.Step(2);
            Assert.Equal(view == MenuView.Settings, rig.Settings.settingsCanvas!.ActiveSelf);
            Assert.Equal(view == MenuView.Scores, rig.Scores.scoreCanvas!.ActiveSelf);
        }
        using (var rig = new MenuRig())
        {
            rig.Engine.Step(2);
            Assert.False(rig.Settings.settingsCanvas!.ActiveSelf);
            Assert.False(rig.Scores.scoreCanvas!.ActiveSelf);
        }
    }
}
