using Dipole.Core;

namespace Dipole;

/// <summary>Changes the player health bar's pictures with the health lost.</summary>
public sealed class PlayerHealthSlider : Behaviour
{
    public ImageAsset[] playerHealth = new ImageAsset[4];
    public UiImage? sliderMask;
    public UiImage? sliderBackground;
    public Slider? playerSlider;
}
