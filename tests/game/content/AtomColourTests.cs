/*
 * Guards the meaning of atom colours against confusion with the player's shots. The first two
 * tests query the palette and AtomColours directly, over each element, charge and colour scheme.
 * The last loads the game scene with a stored preference and follows each rendered atom back to
 * its source molecule through the index in its object name, then compares tag, charge and renderer
 * colour.
 */
using System.Reflection;

namespace Dipole.Tests.Game.Content;

[Collection("Engine")]
public sealed class AtomColourTests
{
    private static readonly Color32 NegativeShot = new(0, 214, 232, 255), PositiveShot = new(200, 0, 150, 255);

    /// <summary>Clearly another colour: far apart in red, green and blue (the shots and the nearest atom colours are 100 or more apart).</summary>
    private const float Apart = 100f;

    /// <summary>
    /// Straight-line distance in RGB, ignoring alpha. The two shot colours differ by (200, 214,
    /// 82), which gives about 304.
    /// </summary>
    private static float Distance(Color32 a, Color32 b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>
    /// Reads the elements by reflection from Element's public static fields, so a newly added
    /// element is tested without a change here.
    /// </summary>
    private static IEnumerable<Element> Elements() =>
        typeof(Element).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(Element)).Select(f => (Element)f.GetValue(null)!);

    [Fact]
    public void No_atom_in_either_scheme_has_a_shots_colour()
    {
        Assert.Equal(NegativeShot, Palette.NegativeCharge);
        Assert.Equal(PositiveShot, Palette.PositiveCharge);
        // Guards against the reflection finding too little, which would let the loops below pass
        // without testing anything.
        Assert.True(Elements().Count() >= 16);
        foreach (var e in Elements())
        foreach (sbyte charge in new sbyte[] { -1, 0, 1 })
        foreach (bool byCharge in new[] { true, false })
        {
            var c = AtomColours.For(e, charge, byCharge);
            foreach (var shot in new[] { NegativeShot, PositiveShot })
                Assert.True(Distance(c, shot) >= Apart, $"{e.Symbol} ({charge}, by charge {byCharge}) {c} is close to the shot colour {shot}");
        }
        // Nor do the molecule's own shots look like the player's.
        foreach (var enemy in new[] { Palette.EnemyShot, Palette.HomingShot, Palette.LobbedShot })
        foreach (var shot in new[] { NegativeShot, PositiveShot })
            Assert.True(Distance(enemy, shot) >= Apart, $"the enemy shot {enemy} is close to {shot}");
    }

    [Fact]
    public void By_charge_atoms_are_coloured_as_charge_maps_colour_them()
    {
        Assert.Equal(Palette.AtomNegative, AtomColours.For(Element.H, -1, true));
        Assert.Equal(Palette.AtomPositive, AtomColours.For(Element.O, 1, true));
        Assert.Equal(Palette.AtomNeutral, AtomColours.For(Element.O, 0, true));
        Assert.True(Palette.AtomNegative.R > 200 && Palette.AtomNegative.B < 80, "δ− is red");
        Assert.True(Palette.AtomPositive.B > 200 && Palette.AtomPositive.R < 80, "δ+ is blue");
        // With the charge scheme off, the charge of -1 has no effect and the element's own colour
        // is returned.
        Assert.Equal(Element.O.Color, AtomColours.For(Element.O, -1, false));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_game_scene_colours_its_molecules_as_the_setting_says(int? stored, bool byCharge)
    {
        using var ctx = new GameSceneTestContext();
        // Null leaves the preference unset, which tests the default: colouring by charge.
        if (stored is int v) Prefs.SetInt(DefaultPrefKeys.PP_ATOMS_BY_CHARGE, v);
        var refs = ctx.Load();
        ctx.Step();
        var molecule = refs.LevelManager.moleculeEnemy!;
        var atoms = new List<SphereCollider>();
        molecule.GetComponentsInChildren(atoms);
        Assert.NotEmpty(atoms);
        var source = SceneMoleculeSource.Sets.SelectMany(s => s).First(m => m.Name == molecule.Name);
        int checkedAtoms = 0;
        foreach (var atom in atoms)
        {
            var renderer = atom.GetComponent<MeshRenderer>();
            if (renderer == null) continue;
            // The digits after the leading letters are the atom's index in the source molecule: a
            // name such as "H12" gives 12.
            int index = int.Parse(new string(atom.GameObject.Name.SkipWhile(char.IsLetter).ToArray()));
            sbyte charge = source.Charges[index];
            Assert.Equal(atom.Tag == ObjectTags.Positive ? 1 : atom.Tag == ObjectTags.Negative ? -1 : 0, charge);
            Assert.Equal(AtomColours.For(source.Atoms[index].Element, charge, byCharge), renderer.Color);
            checkedAtoms++;
        }
        // Colliders without a renderer were skipped above, so this count proves that no atom of
        // the molecule escaped the check.
        Assert.Equal(source.Atoms.Length, checkedAtoms);
    }
}
