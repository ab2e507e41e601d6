/*
 * Fixes the exact JSON text that JsonText writes and the input that it accepts. Small record
 * classes supply the fields; most tests serialize one, compare the whole string and parse it back
 * to the same values. Serialize writes public instance fields, base class first, and Parse fills
 * fields by exact name, leaving absent ones as the constructor set them. Unusable input must give
 * a FormatException, and an object cycle an InvalidOperationException.
 */
namespace Dipole.Tests.Core.Net;

public sealed class JsonTextTests
{
    public sealed class GameRecord
    {
        public string timePlayed = "";
        public string moleculeName = "";
        public string numMoleculesDefeated = "";
        public int score;
    }

    public sealed class SessionRecord
    {
        public string playerID = "";
        public string entryTime = "";
        public string classCodeID = "";
        public string gameData = "";
    }

    public sealed class BodyRecord
    {
        public string table = "";
        public string data = "";
    }

    [Fact]
    public void ARecordHoldingAnotherRecordsTextIsEscapedAgainAtEachLevel()
    {
        var game = new GameRecord { timePlayed = "95.50", moleculeName = "Ring", numMoleculesDefeated = "12", score = 650 };
        string inner = JsonText.Serialize(game);
        var session = new SessionRecord { playerID = "S17", entryTime = "03/07/2021 14:05:09.042", classCodeID = "na&QM", gameData = inner };
        // The inner record goes in as a string, not as a nested object, so each of its quotation
        // marks gains a backslash. The next level escapes both that backslash and the mark, so the
        // count goes from 0 to 1 to 3.
        string middle = JsonText.Serialize(session);
        string body = JsonText.Serialize(new BodyRecord { table = "tesmar_game_data", data = middle });

        Assert.Equal("""{"timePlayed":"95.50","moleculeName":"Ring","numMoleculesDefeated":"12","score":650}""", inner);
        Assert.Equal(
            """{"playerID":"S17","entryTime":"03/07/2021 14:05:09.042","classCodeID":"na&QM","gameData":"{\"timePlayed\":\"95.50\",\"moleculeName\":\"Ring\",\"numMoleculesDefeated\":\"12\",\"score\":650}"}""",
            middle);
        Assert.Equal(
            """{"table":"tesmar_game_data","data":"{\"playerID\":\"S17\",\"entryTime\":\"03/07/2021 14:05:09.042\",\"classCodeID\":\"na&QM\",\"gameData\":\"{\\\"timePlayed\\\":\\\"95.50\\\",\\\"moleculeName\\\":\\\"Ring\\\",\\\"numMoleculesDefeated\\\":\\\"12\\\",\\\"score\\\":650}\"}"}""",
            body);
        Assert.Contains("\\\\\\\"timePlayed\\\\\\\"", body); // three backslashes, then the quotation mark

        // and back: each level unpacks to the text it was built from
        Assert.Equal(middle, JsonText.Parse<BodyRecord>(body).data);
        Assert.Equal(inner, JsonText.Parse<SessionRecord>(middle).gameData);
        Assert.Equal(650, JsonText.Parse<GameRecord>(inner).score);
    }

    public sealed class TextRecord
    {
        public string? s;
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("a\"b", "\"a\\\"b\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("\b\f\n\r\t", "\"\\b\\f\\n\\r\\t\"")]
    [InlineData("\u0000\u0001\u001F", "\"\\u0000\\u0001\\u001F\"")]
    [InlineData("é 中 😀 \u007F \u2028", "\"é 中 😀 \u007F \u2028\"")] // as they are
    [InlineData("<a href='x'>&amp;</a> /", "\"<a href='x'>&amp;</a> /\"")] // no HTML escaping, no escaped slash
    [InlineData("", "\"\"")]
    [InlineData(null, "null")]
    public void StringsEscapeOnlyQuotesBackslashesAndControlCharacters(string? value, string json)
    {
        string text = JsonText.Serialize(new TextRecord { s = value });
        Assert.Equal("{\"s\":" + json + "}", text);
        Assert.Equal(value, JsonText.Parse<TextRecord>(text).s);
    }

    public enum Charge
    {
        /// <summary>
        /// A negative value shows that enums are written as signed numbers and not as names.
        /// </summary>
        Negative = -1,
        Positive = 1,
    }

    public sealed class Inner
    {
        public int n;
    }

    public class BaseRecord
    {
        /// <summary>
        /// Static fields are not part of the record; this one must be missing from the expected
        /// text.
        /// </summary>
        public static int Ignored = 5;
        public string first = "base";
    }

    /// <summary>
    /// Holds a field of each kind the test covers, next to members that must stay out of the text:
    /// a [NonSerialized] field, properties and a private field.
    /// </summary>
    public sealed class AllKinds : BaseRecord
    {
        public int i = -12;
        /// <summary>
        /// This is 2^53 + 1, the first whole number a double cannot hold. A long that passed
        /// through double would end in 992 instead of 993.
        /// </summary>
        public long l = 9_007_199_254_740_993;
        /// <summary>
        /// Must be written with float precision: widened to double first, it would print as
        /// 0.10000000149011612.
        /// </summary>
        public float f = 0.1f;
        public double d = 1e-7;
        public double big = 1.5e300;
        public bool yes = true;
        public bool no;
        public byte b = 255;
        public Charge charge = Charge.Negative;
        public Inner? nested = new() { n = 3 };
        public Inner? missing;
        public int[] numbers = { 1, 2 };
        public List<string> names = new() { "x" };
        [NonSerialized]
        public int skipped = 99;

        public int Property { get; set; } = 7;

        private readonly int hidden = 8;

        public int Hidden => hidden;
    }

    [Fact]
    public void PublicFieldsInDeclarationOrderBaseFirstWithInvariantNumbers()
    {
        // A null reference is still written, as "missing":null, and exponents keep the .NET form,
        // such as 1E-07. Numbers use a decimal point whatever the machine's culture.
        Assert.Equal(
            "{\"first\":\"base\",\"i\":-12,\"l\":9007199254740993,\"f\":0.1,\"d\":1E-07,\"big\":1.5E+300,\"yes\":true,\"no\":false,"
            + "\"b\":255,\"charge\":-1,\"nested\":{\"n\":3},\"missing\":null,\"numbers\":[1,2],\"names\":[\"x\"]}",
            JsonText.Serialize(new AllKinds()));
    }

    [Fact]
    public void SerializeThenParseGivesTheSameValues()
    {
        // The values set here differ from the initial ones in AllKinds, so a field that Parse
        // skipped would show its default and fail the comparison.
        var original = new AllKinds
        {
            first = "ö\"\\",
            i = int.MinValue,
            l = long.MaxValue,
            f = 1f / 3f,
            d = Math.PI,
            yes = false,
            no = true,
            charge = Charge.Positive,
            nested = new Inner { n = -4 },
            numbers = new[] { 3 },
            names = new List<string> { "a", "b" },
        };

        AllKinds copy = JsonText.Parse<AllKinds>(JsonText.Serialize(original));

        Assert.Equal(original.first, copy.first);
        Assert.Equal(int.MinValue, copy.i);
        Assert.Equal(long.MaxValue, copy.l);
        // Compared without a tolerance: the text must carry enough digits to restore the same
        // float.
        Assert.Equal(1f / 3f, copy.f);
        Assert.Equal(Math.PI, copy.d);
        Assert.False(copy.yes);
        Assert.True(copy.no);
        Assert.Equal(Charge.Positive, copy.charge);
        Assert.Equal(-4, copy.nested!.n);
        Assert.Null(copy.missing);
        Assert.Equal(new[] { 3 }, copy.numbers);
        Assert.Equal(new[] { "a", "b" }, copy.names);
    }

    /// <summary>
    /// JSON has no literal for these values, so they are written as strings, and Parse takes them
    /// back in a float field. Assert.Equal treats NaN as equal to NaN, which the == operator would
    /// not.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void NonFiniteFloatsStayValidJson(float value, string json)
    {
        string text = JsonText.Serialize(new FloatRecord { v = value });
        Assert.Equal("{\"v\":" + json + "}", text);
        Assert.Equal(value, JsonText.Parse<FloatRecord>(text).v);
    }

    public sealed class FloatRecord
    {
        public float v;
    }

    public sealed class ClassAnswer
    {
        public bool success;
        /// <summary>
        /// The starting text shows whether Parse wrote to the field or left it alone.
        /// </summary>
        public string error = "untouched";
    }

    [Fact]
    public void ParseMatchesFieldsByNameIgnoresOthersAndKeepsMissingOnes()
    {
        // The unknown member holds an object with an array inside, so Parse has to skip a whole
        // nested value to reach "success".
        ClassAnswer a = JsonText.Parse<ClassAnswer>("{ \"extra\": {\"deep\": [1, 2]}, \"success\" : true }");
        Assert.True(a.success);
        Assert.Equal("untouched", a.error);

        // "Success" comes last, so a match that ignored case would overwrite false with true.
        ClassAnswer b = JsonText.Parse<ClassAnswer>("{\"success\":false,\"error\":\"Class not found\",\"Success\":true}");
        Assert.False(b.success); // names are matched exactly
        Assert.Equal("Class not found", b.error);
    }

    /// <summary>
    /// Covers broken text, valid JSON whose root is not an object, and values of the wrong kind,
    /// which are not converted: neither "true" nor 1 is a bool. Null input ends in the same
    /// exception. Assert.Throws accepts only this exact type, not a derived one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"success\":true")]
    [InlineData("{\"success\":true,}")]
    [InlineData("[{\"success\":true}]")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    [InlineData("{\"success\":\"true\"}")]
    [InlineData("{\"success\":1}")]
    [InlineData("{\"error\":5}")]
    [InlineData("{\"success\":null}")]
    [InlineData(null)]
    public void GarbageOrMismatchedInputThrowsFormatException(string? json)
    {
        Assert.Throws<FormatException>(() => JsonText.Parse<ClassAnswer>(json!));
    }

    public sealed class NumberRecord
    {
        public int i;
        public byte b;
        public float f;
    }

    /// <summary>
    /// An int ends at 2147483647, a fraction is not rounded, and a byte cannot be negative. 1e39
    /// lies above the float maximum of about 3.4e38 and must not turn into infinity.
    /// </summary>
    [Theory]
    [InlineData("{\"i\":3000000000}")]
    [InlineData("{\"i\":1.5}")]
    [InlineData("{\"b\":-1}")]
    [InlineData("{\"f\":1e39}")]
    public void NumbersThatDoNotFitTheirFieldThrowFormatException(string json)
    {
        Assert.Throws<FormatException>(() => JsonText.Parse<NumberRecord>(json));
    }

    public sealed class Loop
    {
        public Loop? next;
    }

    [Fact]
    public void ACycleIsRefusedInsteadOfOverflowingTheStack()
    {
        var loop = new Loop();
        // The record refers to itself, so plain recursion would never end. A stack overflow cannot
        // be caught in .NET and would take the test process down.
        loop.next = loop;
        Assert.Throws<InvalidOperationException>(() => JsonText.Serialize(loop));
    }
}
