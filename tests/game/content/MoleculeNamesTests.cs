/*
 * Tests how molecule texts are chosen between the language catalogue and the molecule's own file.
 * Two tests compare the English template's keys and texts with the built-in molecules. The others
 * take a built-in molecule, make a teacher's variant by changing only its Fact, and check that
 * just the built-in one is translated. The translation tests parse a small Spanish catalogue and
 * make it current through Lang.Use, which is shared state: each restores English in a finally
 * block, or later tests would read Spanish.
 */
using Dipole.Texts;

namespace Dipole.Tests.Game.Content;

/// <summary>
/// A built-in molecule's name is read in the player's language from the catalogue (molecule.&lt;its file's name&gt;),
/// on the nameplate, the card, the boss's title and the summary; a teacher's molecule keeps the name its file gives,
/// even when it is the name of a built-in one; the teacher's page names them in the browser's language. The template
/// holds one key for each built-in molecule, no other.
/// </summary>
[Collection("Language")]
public sealed class MoleculeNamesTests
{
    [Fact]
    public void The_template_names_every_built_in_molecule_by_its_files_name()
    {
        var names = MoleculeCatalog.Sets.SelectMany(s => s).Select(m => m.Name).ToList();
        // Names must be unique because each one forms a catalogue key; two molecules with one name
        // would share a translation.
        Assert.Equal(80, names.Distinct().Count());
        var keys = Catalogues.English.Entries.Where(e => e.Key.StartsWith(MoleculeNames.KeyPrefix, StringComparison.Ordinal)).ToList();
        // Sorting both sides makes the order irrelevant, while a missing, extra or repeated name
        // still makes the lists differ.
        Assert.Equal(names.Order(StringComparer.Ordinal), keys.Select(e => e.English).Order(StringComparer.Ordinal));
        Assert.All(keys, e => Assert.Equal(MoleculeNames.Key(e.English), e.Key));
    }

    [Fact]
    public void A_built_in_molecule_shows_its_name_in_the_language_and_a_teachers_keeps_its_own()
    {
        // A minimal PO text: the header with its plural rule, then one entry per translated key.
        // The boss title's msgid is taken from the English catalogue and quoted, so it follows the
        // template when that wording changes. Ammonia is left out on purpose to exercise the
        // fallback to English.
        Catalogue es = Catalogues.Parse(
            "msgid \"\"\nmsgstr \"\"\n\"Plural-Forms: nplurals=2; plural=(n != 1);\\n\"\n\n"
            + "msgctxt \"molecule.Water\"\nmsgid \"Water\"\nmsgstr \"Agua\"\n\n"
            + "msgctxt \"game.boss-name\"\nmsgid " + PoReader.Quote(Catalogues.English.Get("game.boss-name")) + "\nmsgstr \"JEFE: {0}\"\n\n",
            "es.po", "es", Catalogues.English);
        MoleculeData water = SceneMoleculeSource.Sets.SelectMany(s => s).First(m => m.Name == "Water");
        Assert.True(MoleculeNames.IsBuiltIn(water));
        // The name stays "Water" and only the fact differs, so a lookup by name alone would
        // wrongly translate this one.
        MoleculeData teachers = water with { Fact = "A teacher's own file" };
        Lang.Use(es);
        try
        {
            MoleculeTexts shown = MoleculeTexts.For(water);
            Assert.Equal("Agua", shown.Name);
            // The translated name is put into the translated title: "JEFE: {0}" with "Agua" gives
            // "JEFE: Agua".
            Assert.Equal("JEFE: Agua", shown.BossName);
            Assert.Equal("Water", MoleculeTexts.For(teachers).Name);
            Assert.Equal("Agua", MoleculeNames.Shown("Water")); // the summary's, from the record's name
            Assert.Equal("Ammonia", MoleculeNames.Shown("Ammonia")); // untranslated here: English
            // A name that no catalogue key covers comes back unchanged.
            Assert.Equal("My own molecule", MoleculeNames.Shown("My own molecule"));
            // The teacher's page in that language names it so too (the record and the CSV keep the file's name).
            Assert.Equal(("Agua", "Ammonia", "My own molecule"),
                (new Dipole.Server.Web.PageText(es).Molecule("Water"), new Dipole.Server.Web.PageText(es).Molecule("Ammonia"), new Dipole.Server.Web.PageText(es).Molecule("My own molecule")));
        }
        finally
        {
            Lang.Use(Catalogues.English);
        }
    }

    [Fact]
    public void A_teachers_file_in_place_of_a_built_in_molecule_is_not_built_in()
    {
        MoleculeData water = MoleculeCatalog.Sets[0][2];
        Assert.True(MoleculeNames.IsBuiltIn(water));
        // A changed fact is enough to lose built-in status, even though the name and atoms are the
        // same.
        Assert.False(MoleculeNames.IsBuiltIn(water with { Fact = "A teacher's fact" }));
    }

    /// <summary>The file's own text of each kind the catalogue carries for a built-in molecule.</summary>
    private static string FileText(string prefix, MoleculeData m) => prefix switch
    {
        MoleculeNames.HeadlinePrefix => MoleculeHeadlines.For(m.Name, m.Fact.Trim()),
        MoleculeNames.ReasonPrefix => m.PolarityReason.Trim(),
        MoleculeNames.FactPrefix => m.Fact.Trim(),
        _ => throw new ArgumentOutOfRangeException(nameof(prefix)),
    };

    [Theory]
    [InlineData(MoleculeNames.HeadlinePrefix)]
    [InlineData(MoleculeNames.ReasonPrefix)]
    [InlineData(MoleculeNames.FactPrefix)]
    public void The_template_gives_each_built_in_molecules_text_as_its_file_writes_it(string prefix)
    {
        var built = MoleculeCatalog.Sets.SelectMany(s => s).ToList();
        var keys = Catalogues.English.Entries.Where(e => e.Key.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        // Compares complete key lists, so a key left behind by a removed molecule fails just as a
        // missing one does.
        Assert.Equal(built.Select(m => prefix + m.Name).Order(StringComparer.Ordinal),
            keys.Select(e => e.Key).Order(StringComparer.Ordinal));
        Assert.All(built, m => Assert.Equal(FileText(prefix, m), Catalogues.English.Find(prefix + m.Name)));
    }

    [Fact]
    public void A_built_in_molecules_headline_reason_and_fact_are_shown_in_the_language_and_a_teachers_keeps_its_own()
    {
        MoleculeData water = SceneMoleculeSource.Sets.SelectMany(s => s).First(m => m.Name == "Water");
        MoleculeData teachers = water with { Fact = "A teacher's own file" };
        // Read before Lang.Use switches to Spanish, since it serves both as the msgid below and as
        // the expected headline of the teacher's molecule.
        string english = MoleculeTexts.For(water).Headline;
        Assert.Equal(MoleculeHeadlines.For("Water", water.Fact), english);
        Catalogue es = Catalogues.Parse(
            "msgid \"\"\nmsgstr \"\"\n\"Plural-Forms: nplurals=2; plural=(n != 1);\\n\"\n\n"
            + "msgctxt \"molecule-headline.Water\"\nmsgid " + PoReader.Quote(english) + "\nmsgstr \"El oxígeno atrae\"\n\n"
            + "msgctxt \"molecule-reason.Water\"\nmsgid " + PoReader.Quote(water.PolarityReason.Trim()) + "\nmsgstr \"su forma doblada\"\n\n"
            + "msgctxt \"molecule-fact.Water\"\nmsgid " + PoReader.Quote(water.Fact.Trim()) + "\nmsgstr \"El agua es polar\"\n\n",
            "es.po", "es", Catalogues.English);
        Lang.Use(es);
        try
        {
            Assert.Equal("El oxígeno atrae", MoleculeTexts.For(water).Headline);
            // The variant's changed fact does not alter its headline: For finds the table's entry
            // by the name "Water".
            Assert.Equal(english, MoleculeTexts.For(teachers).Headline);
            Assert.Equal(("El agua es polar", "A teacher's own file"), (MoleculeTexts.For(water).Fact, MoleculeTexts.For(teachers).Fact));
            // Only the ending is compared, because the reason follows other text and a colon in
            // the polarity line.
            Assert.EndsWith(": su forma doblada", MoleculeTexts.For(water).Polarity, StringComparison.Ordinal);
            Assert.EndsWith(": " + water.PolarityReason.Trim(), MoleculeTexts.For(teachers).Polarity, StringComparison.Ordinal);
            MoleculeData ammonia = SceneMoleculeSource.Sets.SelectMany(s => s).First(m => m.Name == "Ammonia");
            Assert.Equal(MoleculeHeadlines.For("Ammonia", ammonia.Fact), MoleculeTexts.For(ammonia).Headline); // no key here: English
        }
        finally
        {
            Lang.Use(Catalogues.English);
        }
    }
}
