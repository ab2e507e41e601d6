namespace Dipole;

/// <summary>One molecule of the album: the molecule, the level at which it comes, its texts, and whether the student has broken it.</summary>
public sealed record AlbumEntry(MoleculeData Molecule, int Level, MoleculeTexts Texts, bool Met);
