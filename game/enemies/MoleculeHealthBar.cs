/*
 * Gives other code a static way to reach the bar: when a molecule dies, Jelly.Die sets the jelly
 * field here to null before destroying itself, so the bar keeps no reference to a removed
 * molecule.
 */
using Dipole.Core;

namespace Dipole;

/// <summary>Shows the picture of the current molecule on the molecule health bar.</summary>
public sealed class MoleculeHealthBar : Behaviour
{
    public static MoleculeHealthBar? instance;

    public GameObject? jellyScript;
    public Jelly? jelly;
    public LevelManager? levelScript;
    public GameObject? sliderBack, sliderFill;
    public ImageAsset[] moleculeImages = Array.Empty<ImageAsset>();
    public ImageAsset[] level01Mol = Array.Empty<ImageAsset>(), level02Mol = Array.Empty<ImageAsset>(), level03Mol = Array.Empty<ImageAsset>(), level04Mol = Array.Empty<ImageAsset>(), level07Mol = Array.Empty<ImageAsset>();

    public void changeArrayContents() => throw new NotImplementedException();
}
