namespace Dipole.Tests.Game.Content;

/// <summary>
/// The − and + colours (shots, their glow and the reticle, and the HUD's shot buttons) stay apart for viewers with
/// protanopia, deuteranopia and tritanopia: their CIEDE2000 difference after the simulation (Machado et al. 2009,
/// severity 1.0; see <see cref="ColourVision"/>) is at least <see cref="Apart"/>.
/// </summary>
public sealed class ChargeColourVisionTests
{
    /// <summary>
    /// Two colours this far apart in CIEDE2000 are told apart at a glance (about a fifth of the way from black to
    /// white); the former cyan and magenta were 9 apart under deuteranopia, where students called them the same.
    /// </summary>
    public const double Apart = 20;

    public static TheoryData<string, ColourVision.Deficiency> Cases()
    {
        var data = new TheoryData<string, ColourVision.Deficiency>();
        foreach (string pair in new[] { "shots", "HUD buttons" })
        foreach (var d in Enum.GetValues<ColourVision.Deficiency>())
            data.Add(pair, d);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_two_charges_stay_apart_under_each_simulated_deficiency(string pair, ColourVision.Deficiency deficiency)
    {
        var (negative, positive) = pair == "shots"
            ? (Palette.NegativeCharge, Palette.PositiveCharge)
            : (Palette.HudNegativeShot, Palette.HudPositiveShot);
        double difference = ColourVision.Difference(negative, positive, deficiency);
        Assert.True(difference >= Apart, $"{pair} under {deficiency}: {difference:F1} apart (CIEDE2000), less than {Apart}");
    }

    [Fact]
    public void The_former_colours_fail_under_deuteranopia_so_the_measure_can_tell()
    {
        var cyan = new Color32(0, 214, 232, 255);
        var magenta = new Color32(255, 56, 196, 255);
        Assert.True(ColourVision.Difference(cyan, magenta, ColourVision.Deficiency.Deuteranopia) < Apart);
        Assert.True(ColourVision.Difference(cyan, magenta, ColourVision.Deficiency.Tritanopia) > Apart);
    }

    // Rows of the published test data of Sharma, Wu and Dalal (2005) for CIEDE2000.
    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373)]
    public void The_colour_difference_matches_the_published_test_data(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, ColourVision.DeltaE2000((l1, a1, b1), (l2, a2, b2)), 3);
    }

    [Fact]
    public void The_simulation_keeps_grey_grey_and_merges_red_with_green_for_a_deuteranope()
    {
        var grey = ColourVision.Simulate(128, 128, 128, ColourVision.Deficiency.Deuteranopia);
        Assert.InRange(Math.Abs(grey.R - 128) + Math.Abs(grey.G - 128) + Math.Abs(grey.B - 128), 0, 3);
        var red = new Color32(200, 60, 40, 255);
        var green = new Color32(110, 120, 40, 255);
        Assert.True(ColourVision.DeltaE2000(ColourVision.Lab(red.R, red.G, red.B), ColourVision.Lab(green.R, green.G, green.B)) > 20);
        Assert.True(ColourVision.Difference(red, green, ColourVision.Deficiency.Deuteranopia) < 10);
    }
}
