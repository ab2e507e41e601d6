/*
 * Feeds PoReader.Read PO text placed after a shared header, then checks the entries and header it
 * returns or the error it throws. Well-formed samples come from Entries; broken ones stand beside
 * their test with the place the error must name. Both go through Header, whose length fixes those
 * line numbers.
 */
using Dipole.Texts;

namespace Dipole.Tests.Texts;

/// <summary>The PO reader: what translators' tools write is read back exactly, and a broken file names its line.</summary>
public sealed class PoReaderTests
{
    private const string Header = "msgid \"\"\nmsgstr \"\"\n\"Language: xx\\n\"\n\"Plural-Forms: nplurals=2; plural=(n > 1);\\n\"\n\n";

    public static readonly TheoryData<string, string, string, string> Entries = new()
    {
        // PO text, key, English, translation
        { "msgctxt \"a.b\"\nmsgid \"Hello\"\nmsgstr \"Hola\"\n", "a.b", "Hello", "Hola" },
        { "# a comment\n#. for translators\nmsgctxt \"k\"\nmsgid \"Say \\\"hi\\\"\"\nmsgstr \"\"\n", "k", "Say \"hi\"", "" },
        { "msgctxt \"k\"\nmsgid \"\"\n\"one\\n\"\n\"two\"\nmsgstr \"uno\\ndos\"\n", "k", "one\ntwo", "uno\ndos" },
        { "msgctxt \"k\"\nmsgid \"back\\\\slash\\ttab\"\nmsgstr \"δ− ₂ «»\"\n", "k", "back\\slash\ttab", "δ− ₂ «»" },
        { "msgctxt \"k\"\r\nmsgid \"crlf\"\r\nmsgstr \"x\"\r\n", "k", "crlf", "x" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void An_entry_is_read_as_written(string po, string key, string english, string translation)
    {
        var (entries, header) = PoReader.Read(Header + po, "xx.po");
        // Single also proves that the header, itself written as an entry with an empty msgid, is
        // not among the entries.
        PoEntry e = Assert.Single(entries);
        Assert.Equal((key, english, translation), (e.Key, e.English, e.Translation));
        Assert.Equal("xx", header["Language"]);
        // Quote must undo what reading does: the samples take quotes, newlines, tabs and
        // backslashes through it and back.
        Assert.Equal(english, PoReader.Read(Header + "msgctxt \"k\"\nmsgid " + PoReader.Quote(english) + "\nmsgstr \"\"\n", "q.po").Entries[0].English);
    }

    [Theory]
    [InlineData("msgctxt \"k\"\nmsgid \"no translation line\"\n", "xx.po:6")]
    [InlineData("msgid \"no key\"\nmsgstr \"\"\n", "xx.po:6")]
    [InlineData("msgctxt \"k\"\nmsgid \"a\"\nmsgid_plural \"as\"\nmsgstr[0] \"\"\n", "xx.po:8")]
    [InlineData("msgctxt \"k\"\nmsgid \"unclosed\nmsgstr \"\"\n", "xx.po:7")]
    [InlineData("msgctxt \"k\"\nmsgid \"bad \\q escape\"\nmsgstr \"\"\n", "xx.po:7")]
    [InlineData("\"a string with no keyword\"\n", "xx.po:6")]
    public void A_broken_file_is_refused_with_its_line(string po, string where)
    {
        var e = Assert.Throws<PoFormatException>(() => PoReader.Read(Header + po, "xx.po"));
        // The added colon ends the number, so that xx.po:6 does not also match xx.po:60.
        Assert.StartsWith(where + ":", e.Message, StringComparison.Ordinal);
    }
}
