using System.Numerics;

namespace Dipole;

/// <summary>
/// What a player shot that does no damage shows: at a contact with an atom of its own charge a ring in the shot's
/// colour bursts outward, a soft sound of its own plays, and (the first <see cref="CaptionTimes"/> times in a game) the
/// caption "Like charges repel"; a shot that ends on an uncharged atom or comes to the molecule's centre without
/// touching a charged atom shows a grey puff. The rings are made with the scene and reused, and nothing here draws from
/// the game's random numbers, so play goes on exactly as without it.
/// </summary>
public sealed class ShotFeedback : Behaviour
{
    public static ShotFeedback? Instance;

    public const int CaptionTimes = 3;
    public const float RingSeconds = 0.35f, MissSeconds = 0.3f, CaptionSeconds = 1.6f;
    public const float RepelVolume = 0.6f, MissVolume = 0.45f;

    /// <summary>The reused rings (children with a ring mesh), and the caption on the HUD.</summary>
    public MeshRenderer[] Rings = Array.Empty<MeshRenderer>();
    public UiText? Caption;
    public float RingStartSize = 0.6f, RingEndSize = 2.4f, MissStartSize = 1.2f, MissEndSize = 0.3f;

    private float[] age = Array.Empty<float>();
    private float[] life = Array.Empty<float>();
    private bool[] shrinking = Array.Empty<bool>();
    private Color32[] colour = Array.Empty<Color32>();
    private int next;
    private float captionLeft;

    /// <summary>Like-charge contacts shown in this game, and how many of them carried the caption.</summary>
    public int Repels { get; private set; }
    public int Captions { get; private set; }
    public int Misses { get; private set; }

    public override void Awake()
    {
        Instance = this;
        Prepare();
    }

    /// <summary>Sizes the rings' state to the rings given (once: they are given when the scene is built) and hides them all.</summary>
    private void Prepare()
    {
        if (age.Length == Rings.Length) return;
        age = new float[Rings.Length];
        life = new float[Rings.Length];
        shrinking = new bool[Rings.Length];
        colour = new Color32[Rings.Length];
        for (int i = 0; i < Rings.Length; i++) Rings[i].GameObject.SetActive(false);
        if (Caption != null) Caption.GameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A shot of colour <paramref name="shotColour"/> met an atom of its own charge at <paramref name="at"/>.</summary>
    public void Repel(Vector3 at, Color32 shotColour)
    {
        Repels++;
        StartRing(at, shotColour, RingSeconds, shrink: false);
        Sound(SoundId.LikeRepel, RepelVolume);
        if (Captions >= CaptionTimes || Caption == null) return;
        Captions++;
        captionLeft = CaptionSeconds;
        Caption.GameObject.SetActive(true);
    }

    /// <summary>A shot came to nothing at <paramref name="at"/>.</summary>
    public void Miss(Vector3 at)
    {
        Misses++;
        StartRing(at, Palette.ShotMiss, MissSeconds, shrink: true);
        Sound(SoundId.ShotMiss, MissVolume);
    }

    public override void Update()
    {
        Prepare();
        float dt = Time.DeltaTime;
        for (int i = 0; i < Rings.Length; i++)
        {
            if (life[i] <= 0f) continue;
            age[i] += dt;
            float t = age[i] / life[i];
            var ring = Rings[i];
            if (t >= 1f)
            {
                life[i] = 0f;
                ring.GameObject.SetActive(false);
                continue;
            }
            float size = shrinking[i] ? MathUtil.Lerp(MissStartSize, MissEndSize, t) : MathUtil.Lerp(RingStartSize, RingEndSize, 1f - (1f - t) * (1f - t));
            ring.Transform.LocalScale = new Vector3(size, 1f, size);
            ring.Color = colour[i].WithAlpha((byte)(colour[i].A * (1f - t)));
        }

        if (captionLeft > 0f) captionLeft -= Time.UnscaledDeltaTime;
        if (captionLeft <= 0f && Caption != null && Caption.GameObject.ActiveSelf) Caption.GameObject.SetActive(false);
    }

    private void StartRing(Vector3 at, Color32 c, float seconds, bool shrink)
    {
        Prepare();
        if (Rings.Length == 0) return;
        int i = next;
        next = (next + 1) % Rings.Length;
        age[i] = 0f;
        life[i] = seconds;
        shrinking[i] = shrink;
        colour[i] = c;
        var ring = Rings[i];
        ring.Transform.Position = at;
        float size = shrink ? MissStartSize : RingStartSize;
        ring.Transform.LocalScale = new Vector3(size, 1f, size);
        ring.Color = c;
        ring.GameObject.SetActive(true);
    }

    private static void Sound(int id, float volume)
    {
        var audio = Audio.instance;
        if (audio.IsAlive()) audio!.PlayOneShotSound(id, volume);
    }
}
