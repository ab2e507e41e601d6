namespace Dipole;

/// <summary>
/// The class-code panel's waiting graphic: turns by <see cref="rotationSpeed"/> degrees every frame while the
/// panel's request is under way, and switches its image off on any frame without one.
/// </summary>
public sealed class LoadingAnimation : Behaviour
{
    /// <summary>Degrees turned per frame while waiting (not scaled by the frame time).</summary>
    public float rotationSpeed = 4f;

    private RectTransform? rect;
    private ClassCodeHandler? handler;
    private UiImage? img;

    public override void Awake()
    {
        img = GetComponent<UiImage>();
        rect = GetComponent<RectTransform>();
        handler = GetComponentInParent<ClassCodeHandler>();
    }

    public override void Start()
    {
        // A panel put together in another order gets its handler after this graphic: look once more.
        handler ??= GetComponentInParent<ClassCodeHandler>();
        if (handler == null) Log.Warning($"The waiting graphic '{Name}' has no class-code panel above it; it stays off.");
    }

    public override void Update()
    {
        if (handler != null && handler.isWaiting)
        {
            if (rect != null) rect.Rotation = MathUtil.Wrap360(rect.Rotation + rotationSpeed);
        }
        else if (img != null && img.Enabled)
        {
            img.Enabled = false;
        }
    }
}
