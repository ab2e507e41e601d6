/*
 * Checks TextWrap on numbers alone, without a font: code points and glyph advances go in, and line
 * starts, lengths and widths come back in arrays the caller supplies. The wrapping tests mostly go
 * through a helper that turns those arrays back into strings, while the last class covers a single
 * line that shows only its tail. Each glyph is 10 wide, so a limit of 60 holds six glyphs when
 * there is no spacing.
 */
using Dipole.Desktop;

namespace Dipole.Tests.Desktop;

public class TextWrapTests
{
    /// <summary>
    /// The output arrays hold 16 entries, so a text used here must not need more lines than that.
    /// </summary>
    private static (string[] Lines, float[] Widths) Wrap(string text, float maxWidth, float advance = 10, float spacing = 0)
    {
        int[] cps = text.Select(c => (int)c).ToArray();
        float[] adv = cps.Select(_ => advance).ToArray();
        var starts = new int[16];
        var lengths = new int[16];
        var widths = new float[16];
        int n = TextWrap.Wrap(cps, adv, spacing, maxWidth, starts, lengths, widths);
        return (Enumerable.Range(0, n).Select(i => text.Substring(starts[i], lengths[i])).ToArray(), widths.Take(n).ToArray());
    }

    /// <summary>
    /// "hello world" is 11 glyphs, so 110 is an exact fit and stays whole, while a limit of 0 turns
    /// wrapping by width off.
    /// </summary>
    [Theory]
    [InlineData("hello world", 60, "hello|world")]
    [InlineData("hello world", 110, "hello world")]
    [InlineData("hello world", 0, "hello world")]
    [InlineData("one two three", 75, "one two|three")]
    [InlineData("hello   world", 60, "hello|world")]
    [InlineData("abcdefghij", 35, "abc|def|ghi|j")]
    [InlineData("a\nb", 100, "a|b")]
    [InlineData("a\n", 100, "a|")]
    [InlineData("a\n\nb", 100, "a||b")]
    [InlineData("", 100, "")]
    [InlineData("word  ", 40, "word")]
    public void Lines_break_at_spaces_newlines_and_inside_overlong_words(string text, float maxWidth, string expected)
    {
        Assert.Equal(expected.Split('|'), Wrap(text, maxWidth).Lines);
    }

    [Fact]
    public void Widths_exclude_trailing_spaces_and_count_spacing_between_glyphs()
    {
        // "ab cd" takes 50 plus four gaps of 2, which is 58 of the 60 allowed.
        var (lines, widths) = Wrap("ab cd efg", 60, advance: 10, spacing: 2);
        Assert.Equal(new[] { "ab cd", "efg" }, lines);
        Assert.Equal(new[] { 5 * 10 + 4 * 2f, 3 * 10 + 2 * 2f }, widths);
    }

    [Fact]
    public void Line_count_is_capped_by_the_output_buffers()
    {
        // At one glyph per line this text would fill 50 lines, but the arrays have room for four.
        int[] cps = Enumerable.Repeat((int)'x', 50).ToArray();
        float[] adv = cps.Select(_ => 10f).ToArray();
        int n = TextWrap.Wrap(cps, adv, 0, 10, new int[4], new int[4], new float[4]);
        Assert.Equal(4, n);
    }
}

public class OneLineTextTests
{
    /// <summary>
    /// The result is the index of the first glyph shown, so it equals the glyph count when nothing
    /// fits.
    /// </summary>
    [Theory]
    [InlineData(5, 100, 0)] // fits: all of it
    [InlineData(12, 100, 2)] // 120 px of text in 100: the last ten characters
    [InlineData(12, 5, 12)] // not even one character
    [InlineData(0, 100, 0)]
    public void AOneLineTextShowsTheEndThatFits(int characters, float width, int firstShown)
    {
        float[] advances = Enumerable.Repeat(10f, characters).ToArray();
        Assert.Equal(firstShown, TextWrap.VisibleTail(advances, 0, width));
    }
}
