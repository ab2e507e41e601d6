namespace Dipole;

/// <summary>
/// Shows the player's health bar with all four segments lit when no health is lost (the slider at 0): the bar's own
/// behaviour leaves the pictures as they were at 0, so health grown back to four still showed three.
/// </summary>
public sealed class HealthBarAtFull : Behaviour
{
    public ImageAsset? fullPicture;
    public UiImage? sliderMask;
    public UiImage? sliderBackground;
    public Slider? playerSlider;

    // After the bar's own frame step, which picks the pictures for 1 to 4 points lost.
    public override void LateUpdate()
    {
        if (playerSlider == null || fullPicture == null || playerSlider.Value != 0f) return;
        if (sliderBackground != null && !ReferenceEquals(sliderBackground.Image, fullPicture)) sliderBackground.Image = fullPicture;
        if (sliderMask != null && !ReferenceEquals(sliderMask.Image, fullPicture)) sliderMask.Image = fullPicture;
    }
}
