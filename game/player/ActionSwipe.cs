namespace Dipole;

/// <summary>
/// Draws a trail that follows the finger after a dodge: while the player's <see cref="PlayerController.swipeIsDodging"/>
/// is set, every frame in which the first touch moves adds the point one unit in front of the camera under the finger;
/// a touch that ends empties the trail.
/// </summary>
public sealed class ActionSwipe : Behaviour
{
    public const float StartWidth = 0.01f;
    public const float EndWidth = 0.05f;

    /// <summary>Depth in front of the camera at which trail points are placed.</summary>
    public const float TrailDepth = 1f;

    public Color32 color1 = Palette.SwipeStart;
    public Color32 color2 = Palette.SwipeEnd;
    public PlayerController? playerControllerScript;
    public GameObject? line;
    public LineRenderer? lineRenderer;
    public int i;

    public override void Start()
    {
        line = new GameObject("Line");
        lineRenderer = line.AddComponent<LineRenderer>();
        lineRenderer.UseWorldSpace = true;
        lineRenderer.StartWidth = StartWidth;
        lineRenderer.EndWidth = EndWidth;
        lineRenderer.StartColor = color1;
        lineRenderer.EndColor = color2;
        lineRenderer.PositionCount = 0;
        i = 0;
    }

    public override void Update()
    {
        var player = playerControllerScript.IsAlive() ? playerControllerScript : PlayerController.instance;
        var engine = Engine.Current;
        if (engine == null || !player.IsAlive() || !lineRenderer.IsAlive()) return;
        var input = engine.Input;
        if (input.TouchCount == 0 || !player!.swipeIsDodging) return;

        TouchPoint touch = input.Touches[0];
        if (touch.Phase == TouchPhase.Moved)
        {
            var cam = Camera.Main;
            if (cam != null)
            {
                lineRenderer!.PositionCount = i + 1;
                lineRenderer.SetPosition(i, cam.ScreenToWorldPoint(touch.Position, TrailDepth, input.ScreenWidth, input.ScreenHeight));
                i++;
            }
        }
        if (touch.Phase == TouchPhase.Ended)
        {
            lineRenderer!.PositionCount = 0;
            i = 0;
        }
    }
}
