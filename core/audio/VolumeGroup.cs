namespace Dipole.Core.Audio;

/// <summary>
/// A shared volume that several voices follow: changing <see cref="Volume"/> changes every voice
/// started with this group, including ones already playing. An audio source owns one.
/// </summary>
public sealed class VolumeGroup
{
    private float volume = 1f;

    /// <summary>0..1; values outside are clamped, NaN reads as 0.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
