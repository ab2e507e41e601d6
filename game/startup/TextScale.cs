namespace Dipole;

/// <summary>The "larger text" assist: 100–200% of the designed text sizes, applied to the UI of the run.</summary>
public static class TextScale
{
    public const int MinPercent = 100, MaxPercent = 200;

    public static int Clamp(int percent) => Math.Clamp(percent, MinPercent, MaxPercent);

    /// <summary>Applies the stored setting (at each scene's build: a change in the settings applies at once too).</summary>
    public static void FromSettings() => Apply(StoredAssists.Read().TextScalePercent);

    public static void Apply(int percent)
    {
        var engine = Engine.Current;
        if (engine != null) engine.Ui.TextScale = Clamp(percent) / 100f;
    }
}
