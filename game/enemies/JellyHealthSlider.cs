using Dipole.Core;

namespace Dipole;

/// <summary>Holds the molecule health slider that other behaviours fill.</summary>
public sealed class JellyHealthSlider : Behaviour
{
    public static JellyHealthSlider? instance;

    public Slider? jellySlider;
}
