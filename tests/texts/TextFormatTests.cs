/*
 * Builds a catalogue per language from its format.* texts and checks what the culture made from
 * them writes, both through TextFormat and through the teacher's pages. Language turns one row of
 * Table into a catalogue, and the rest of the row is the expected output for the same moment and
 * numbers. The faulty texts skip the catalogue: they reach TextFormat through a lookup function
 * that replaces one key, first to be reported by Problems and then to be passed over by Culture.
 */
using Dipole.Server.Web;
using Dipole.Texts;

namespace Dipole.Tests.Texts;

/// <summary>
/// Numbers, dates and times as each language's catalogue says to write them (format.* texts), in the game's texts
/// and on the teacher's pages; a catalogue's faulty format text keeps the English one and is told by the check.
/// </summary>
public sealed class TextFormatTests
{
    /// <summary>
    /// Each msgid is the English text of its key, or "x" where English has none, so the entries
    /// match the template they are parsed against. The score label is given N1 and N0 holes on
    /// purpose: 12345.6 and 1000 then show the decimal and the group separator in one line.
    /// </summary>
    private static Catalogue Language(string tag, string dec, string group, string date, string time, string dayMonth, string months, string days) =>
        Catalogues.Parse(
            "msgid \"\"\nmsgstr \"\"\n\"Plural-Forms: nplurals=2; plural=(n != 1);\\n\"\n\n"
            + string.Concat(new[]
            {
                (TextFormat.DecimalSeparatorKey, dec), (TextFormat.GroupSeparatorKey, group), (TextFormat.DateKey, date),
                (TextFormat.TimeKey, time), (TextFormat.DayMonthKey, dayMonth), (TextFormat.MonthsKey, months), (TextFormat.DaysKey, days),
                ("game.summary-score-label", "{0:N1} / {1:N0}"),
            }.Select(e => $"msgctxt {PoReader.Quote(e.Item1)}\nmsgid {PoReader.Quote(Catalogues.English.Find(e.Item1) ?? "x")}\nmsgstr {PoReader.Quote(e.Item2)}\n\n")),
            tag + ".po", tag, Catalogues.English);

    /// <summary>
    /// A one-digit day and month and an afternoon hour tell patterns apart: dd gives 09 where d
    /// gives 9, and HH gives 14. The day is a Tuesday, third in the lists of days, which start on
    /// Sunday.
    /// </summary>
    private static readonly DateTimeOffset Moment = new(2027, 3, 9, 14, 5, 0, TimeSpan.Zero);

    // How each language of the game writes them, as its translator is asked to fill format.*: the columns are the
    // catalogue's texts, then what the game and the pages write with them.
    public static readonly IEnumerable<object[]> Table =
    [
        new object[] { "en", ".", ",", "yyyy-MM-dd", "HH:mm", "MMM d", "Jan Feb Mar Apr May Jun Jul Aug Sep Oct Nov Dec", "Sun Mon Tue Wed Thu Fri Sat", "12,345.6 / 1,000", "2027-03-09 14:05", "Mar 9", "Tue 2027-03-09" },
        new object[] { "es", ",", ".", "dd/MM/yyyy", "H:mm", "d MMM", "ene feb mar abr may jun jul ago sept oct nov dic", "dom lun mar mié jue vie sáb", "12.345,6 / 1.000", "09/03/2027 14:05", "9 mar", "mar 09/03/2027" },
        new object[] { "pt-BR", ",", ".", "dd/MM/yyyy", "HH:mm", "d 'de' MMM", "jan fev mar abr mai jun jul ago set out nov dez", "dom seg ter qua qui sex sáb", "12.345,6 / 1.000", "09/03/2027 14:05", "9 de mar", "ter 09/03/2027" },
        new object[] { "fr", ",", "\u202F", "dd/MM/yyyy", "HH:mm", "d MMM", "janv. févr. mars avr. mai juin juil. août sept. oct. nov. déc.", "dim. lun. mar. mer. jeu. ven. sam.", "12\u202F345,6 / 1\u202F000", "09/03/2027 14:05", "9 mars", "mar. 09/03/2027" },
        new object[] { "de", ",", ".", "dd.MM.yyyy", "HH:mm", "d. MMM", "Jan. Feb. März Apr. Mai Juni Juli Aug. Sep. Okt. Nov. Dez.", "So. Mo. Di. Mi. Do. Fr. Sa.", "12.345,6 / 1.000", "09.03.2027 14:05", "9. März", "Di. 09.03.2027" },
    ];

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_language_writes_numbers_and_dates_its_own_way(string tag, string dec, string group, string date, string time, string dayMonth, string months,
        string days, string number, string moment, string day, string longDay)
    {
        Catalogue c = Language(tag, dec, group, date, time, dayMonth, months, days);
        // Checked first because a faulty text would be replaced by the English one, and the row
        // would then fail further down with a less telling message.
        Assert.Empty(TextFormat.Problems(c.Find));
        Assert.Equal(number, c.Format("game.summary-score-label", 12345.6, 1000));
        Assert.Equal(moment, TextFormat.DateTime(Moment, c.Culture));
        Assert.Equal(day, TextFormat.DayMonth(Moment, c.Culture));
        Assert.Equal(longDay, TextFormat.Day(Moment, c.Culture));
        // The teacher's page in that language writes its moments so (the files keep ISO 8601).
        var school = new SchoolTime("UTC");
        // The school's zone is UTC, like the moment's offset, so the hour stays 14 and only the
        // writing differs.
        Assert.Equal(moment, school.When(Moment, new PageText(c)));
        Assert.Equal(moment, new PageText(c).When(Moment, TimeZoneInfo.Utc));
        // Iso takes no catalogue, so its result is the same in every row.
        Assert.Equal("2027-03-09T14:05:00+00:00", school.Iso(Moment));
    }

    [Fact]
    public void The_english_catalogue_writes_as_the_game_always_has()
    {
        var c = Catalogues.English.Culture;
        // Without a format string .NET writes no group separator, hence 1234.5 and not 1,234.5.
        Assert.Equal("1234.5", 1234.5.ToString(c));
        Assert.Equal("2027-03-09 14:05", TextFormat.DateTime(Moment, c));
        Assert.Equal("Mar 9", TextFormat.DayMonth(Moment, c));
    }

    /// <summary>
    /// Each row breaks one rule and must give exactly one problem. "d" alone is a standard format
    /// name in .NET, not a pattern of its own, and "HH:mm\\" ends in a backslash with nothing after
    /// it to escape.
    /// </summary>
    [Theory]
    [InlineData(TextFormat.DecimalSeparatorKey, ", ", "format.decimal-separator must be one character")]
    [InlineData(TextFormat.GroupSeparatorKey, "x", "format.group-separator must be neither a digit nor a letter")]
    [InlineData(TextFormat.GroupSeparatorKey, ".", "format.decimal-separator and format.group-separator must differ")]
    [InlineData(TextFormat.MonthsKey, "jan feb mar", "format.months names 3 months, not 12 separated by spaces")]
    [InlineData(TextFormat.DateKey, "d", "format.date must be a pattern such as yyyy-MM-dd")]
    [InlineData(TextFormat.TimeKey, "HH:mm\\", "format.time is not a date or time pattern")]
    public void A_faulty_format_text_is_told_and_the_english_one_kept(string key, string value, string problem)
    {
        // The row's key is tried first, so a row can still replace the decimal separator.
        // Otherwise that is fixed as ".", which makes the group separator "." clash with it
        // whatever the English catalogue holds.
        string Get(string k) => k == key ? value : k == TextFormat.DecimalSeparatorKey ? "." : Catalogues.English.Get(k);
        Assert.Equal([problem], TextFormat.Problems(Get));
        var c = TextFormat.Culture(Get, Catalogues.English.Get);
        Assert.Equal("2027-03-09 14:05", TextFormat.DateTime(Moment, c));
        Assert.Equal("Mar 9", TextFormat.DayMonth(Moment, c));
        // N1 uses both separators, so this shows the English pair in use even in the rows where
        // one of them was faulty.
        Assert.Equal("1,234.5", 1234.5.ToString("N1", c));
    }
}
