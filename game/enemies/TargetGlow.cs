using System.Collections;

namespace Dipole;

/// <summary>The pulsing colour of the molecule targets, which turns to the hit colour after a hit.</summary>
public sealed class TargetGlow : Behaviour
{
    /// <summary>Length of the hit countdown.</summary>
    public const float HitSeconds = 2f;

    /// <summary>Pulse rate from the first hit on.</summary>
    public const float HitSpeed = 4f;

    public static TargetGlow? instance;

    /// <summary>The colour shared by the molecule targets' glow (stands for the shared material).</summary>
    public TargetMaterial targetMat = new();
    private readonly Color32 baseCol = Palette.TargetBase;
    private readonly Color32 highlightCol = Palette.TargetRest;
    public Color32 hitCol;
    public Color32 newCol;
    private float speed = 1f;
    private float timer = HitSeconds;
    public bool targetHit;

    internal float Speed => speed;

    internal float Timer => timer;

    public override void Awake()
    {
        instance = this;
        StartCoroutine(ColorChange());
        newCol = highlightCol;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Every frame: the shared colour swings between grey and <see cref="newCol"/>.</summary>
    public IEnumerator ColorChange()
    {
        while (true)
        {
            targetMat.color = Color32.Lerp(baseCol, newCol, MathUtil.PingPong(Time.GameTime * speed, 1f));
            yield return null;
        }
    }

    public override void Update()
    {
        if (targetHit) timer -= Time.DeltaTime;
        if (timer <= 0f)
        {
            timer = HitSeconds;
            targetHit = false;
            newCol = highlightCol;
        }
        else if (timer >= 0.1f && timer <= 1.9f)
        {
            newCol = hitCol;
            speed = HitSpeed;
        }
    }
}
