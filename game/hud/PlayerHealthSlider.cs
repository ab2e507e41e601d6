namespace Dipole;

/// <summary>Changes the player health bar's pictures with the health lost.</summary>
public sealed class PlayerHealthSlider : Behaviour
{
    public ImageAsset[] playerHealth = new ImageAsset[4];
    public UiImage? sliderMask;
    public UiImage? sliderBackground;
    public Slider? playerSlider;

    public override void Awake() => playerSlider ??= GetComponent<Slider>();

    public override void Update()
    {
        if (playerSlider == null) return;
        float value = playerSlider.Value;
        // Only the exact values 1 to 4 pick a picture; anything else (0 included) leaves the bar as it is.
        int lost = (int)value;
        if (lost != value || lost < 1 || lost > 4 || lost > playerHealth.Length) return;
        var picture = playerHealth[lost - 1];
        if (sliderBackground != null) sliderBackground.Image = picture;
        if (sliderMask != null) sliderMask.Image = picture;
    }
}
