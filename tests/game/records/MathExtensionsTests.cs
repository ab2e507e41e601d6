/*
 * Pins the numeric results of the MathExtensions helpers that work on time stamps and lists of
 * floats. Durations are signed seconds between two text stamps, and the list helpers give the
 * average and the mean of the squares.
 */
namespace Dipole.Tests.Game.Records;

public class MathExtensionsTests
{
    /// <summary>
    /// From 14:05:09.042 to 14:06:10.542 is 61.5 seconds; swapping the stamps gives -61.5, so the
    /// order of the arguments matters. The other rows cross a year boundary, compare equal stamps
    /// and mix two ISO-like spellings.
    /// </summary>
    [Theory]
    [InlineData("03/07/2021 14:05:09.042", "03/07/2021 14:06:10.542", 61.5f)]
    [InlineData("03/07/2021 14:06:10.542", "03/07/2021 14:05:09.042", -61.5f)]
    [InlineData("12/31/2021 23:59:59.500", "01/01/2022 00:00:00.250", 0.75f)]
    [InlineData("03/07/2021 14:05:09.042", "03/07/2021 14:05:09.042", 0f)]
    [InlineData("2021-03-07T14:05:09", "2021-03-07 14:05:19.5", 10.5f)]
    public void Durations_are_the_seconds_between_two_stamps(string start, string end, float seconds)
    {
        Assert.Equal(seconds, MathExtensions.ReturnTimeSpanDuration(start, end), 3);
    }

    [Theory]
    [InlineData(null, "03/07/2021 14:05:09.042")]
    [InlineData("03/07/2021 14:05:09.042", null)]
    public void A_missing_stamp_is_an_argument_error(string? start, string? end)
    {
        Assert.Throws<ArgumentNullException>(() => MathExtensions.ReturnTimeSpanDuration(start, end));
    }

    /// <summary>
    /// Text that cannot be read as a date fails differently from null: FormatException here,
    /// ArgumentNullException above. Month 13 with day 45 is refused, not rolled over.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("13/45/2021 14:05:09.042")]
    public void A_stamp_that_is_not_a_date_is_a_format_error(string start)
    {
        Assert.Throws<FormatException>(() => MathExtensions.ReturnTimeSpanDuration(start, "03/07/2021 14:05:09.042"));
    }

    /// <summary>
    /// ReturnVariance does not subtract the average: for 1, 2, 3 it gives (1 + 4 + 9) / 3 = 14/3,
    /// where the deviations from 2 would give 2/3. The single value 5 therefore answers 25, not 0.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 2, 3 }, 2f, 14f / 3f)]
    [InlineData(new float[] { -2, 2 }, 0f, 4f)]
    [InlineData(new float[] { 5 }, 5f, 25f)]
    [InlineData(new float[] { 0.5f, 0.25f }, 0.375f, 0.15625f)]
    public void Average_and_mean_of_squares(float[] values, float avg, float meanOfSquares)
    {
        var list = new List<float>(values);
        Assert.Equal(avg, MathExtensions.ReturnAvg(list), 5);
        Assert.Equal(meanOfSquares, MathExtensions.ReturnVariance(list), 5);
    }

    /// <summary>
    /// Callers get NaN for an empty list, not an exception or 0. NaN differs from itself under ==,
    /// hence float.IsNaN.
    /// </summary>
    [Fact]
    public void An_empty_list_answers_NaN()
    {
        Assert.True(float.IsNaN(MathExtensions.ReturnAvg(new List<float>())));
        Assert.True(float.IsNaN(MathExtensions.ReturnVariance(new List<float>())));
    }
}
