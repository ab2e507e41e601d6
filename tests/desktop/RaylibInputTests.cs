/*
 * Feeds code points to RaylibInput.AddTyped and reads back the UTF-16 units it adds to an
 * InputState.
 */
using Dipole.Desktop;

namespace Dipole.Tests.Desktop;

public sealed class RaylibInputTests
{
    /// <summary>
    /// 0x1F600 becomes the units D83D and DE00; D83D alone, in a later row, is dropped.
    /// </summary>
    [Theory]
    [InlineData(0x41, "A")]
    [InlineData(0xE9, "\u00E9")]
    [InlineData(0x1F600, "\U0001F600")] // both halves of the pair, in order
    [InlineData(0x10FFFF, "\U0010FFFF")]
    [InlineData(0x0A, "")] // a control character is no text
    [InlineData(0x9F, "")]
    [InlineData(0xD83D, "")] // half a pair on its own
    [InlineData(0x110000, "")] // beyond Unicode
    public void A_typed_code_point_becomes_its_utf16_units(int codePoint, string expected)
    {
        var input = new InputState();
        RaylibInput.AddTyped(input, codePoint);
        // Only the first TypedCount entries belong to the text.
        Assert.Equal(expected, new string(input.Typed, 0, input.TypedCount));
    }

    [Fact]
    public void A_pair_that_does_not_fit_the_frame_is_left_out_whole()
    {
        var input = new InputState();
        // Leaves room for one unit while the pair needs two; storing just its first half would
        // leave a lone surrogate.
        for (int i = 0; i < InputState.MaxTypedChars - 1; i++) RaylibInput.AddTyped(input, 'a');
        RaylibInput.AddTyped(input, 0x1F600);
        Assert.Equal(InputState.MaxTypedChars - 1, input.TypedCount);
        Assert.DoesNotContain(input.Typed.Take(input.TypedCount), char.IsSurrogate);
    }
}
