using Dipole.Desktop;

namespace Dipole.Tests.Desktop;

/// <summary>
/// The font loader leaves a glyph without ink at advance 0: a no-break space (French puts one before "!" and ":")
/// would glue the sign to its word. It takes the space's advance; every other glyph keeps its own.
/// </summary>
public sealed class TextRendererTests
{
    [Theory]
    [InlineData(0xA0, 0, 0, 18)] // the loader's no-break space
    [InlineData(0x202F, 0, 0, 18)] // the narrow one
    [InlineData(0xA0, 12, 0, 12)] // a font that gives it a width of its own keeps it
    [InlineData('a', 0, 0, 0)] // a glyph missing from the font is not made a space
    [InlineData('a', 30, 28, 30)]
    [InlineData(0xA0, 0, 9, 0)] // one with ink is a drawn glyph, not a space
    public void A_no_break_space_draws_as_wide_as_a_space(int codepoint, int advance, int inkWidth, int expected) =>
        Assert.Equal(expected, TextRenderer.SpaceAdvance(codepoint, advance, inkWidth, spaceAdvance: 18));
}
