/*
 * Runs GraphicsFallback.Choose with lambdas in place of the driver check and the switch to
 * software rendering, so the tests need no window. Choose returns null when drawing is possible
 * and a problem text otherwise. The switch is expected on Linux only, so the assertions about it
 * end early elsewhere.
 */
using Dipole.Desktop;

namespace Dipole.Tests.Desktop;

/// <summary>The choice between the graphics driver and Mesa's software renderer, before any window is opened.</summary>
public sealed class GraphicsFallbackTests
{
    [Fact]
    public void ADriverWithoutOpenGl33GivesWayToTheSoftwareRenderer()
    {
        bool software = false;
        // The check fails until the switch has set software, so a null result shows that Choose
        // asked again after switching; the first failure comes back through driver.
        string? problem = GraphicsFallback.Choose(() => software ? null : "the OpenGL driver offers less than OpenGL 3.3", false, () => software = true, out string? driver);

        if (!OperatingSystem.IsLinux()) return; // Mesa's switch is a Linux matter
        Assert.Null(problem);
        Assert.True(software);
        Assert.Equal("the OpenGL driver offers less than OpenGL 3.3", driver);
    }

    [Fact]
    public void WhenNeitherCanTheProblemIsSaidOnce()
    {
        int asked = 0;
        string? problem = GraphicsFallback.Choose(() => { asked++; return "the X server offers no OpenGL"; }, false, () => { }, out string? driver);

        Assert.NotNull(problem);
        Assert.Null(driver);
        if (!OperatingSystem.IsLinux()) return;
        // Asked once before the switch and once after; both answers are the same text, which must
        // not appear twice.
        Assert.Equal(2, asked);
        Assert.Equal(1, CountOf(problem!, "the X server offers no OpenGL"));
    }

    [Fact]
    public void AWorkingDriverOrAnAskedForSoftwareRendererIsLeftAlone()
    {
        bool switched = false;
        Assert.Null(GraphicsFallback.Choose(() => null, false, () => switched = true, out _));
        Assert.NotNull(GraphicsFallback.Choose(() => "no", true, () => switched = true, out _)); // already in use: nothing else to try
        Assert.False(switched);
    }

    private static int CountOf(string text, string part)
    {
        int n = 0;
        // Moves on by one character per hit, so overlapping hits count too.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
