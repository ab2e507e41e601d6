using System.Numerics;

namespace Dipole;

/// <summary>
/// The button in front of an ID panel: a tap turns it by <see cref="rotateDegree"/> while its input panel slides in
/// (or back out). Both speeds are per frame. Its outline is green once a class code is stored.
/// </summary>
public sealed class ActivateClassCode : Behaviour
{
    /// <summary>Where the input panel rests while closed.</summary>
    public static readonly Vector2 ClosedPosition = new(-500f, 0f);

    /// <summary>Where the input panel rests while open.</summary>
    public static readonly Vector2 OpenPosition = Vector2.Zero;

    /// <summary>Outline colour while a class code is stored (opaque green).</summary>

    public const string TurnOnLine = "Turn on activated";

    // Settings
    /// <summary>Degrees the button turns per frame; the panel slides five times as many units per frame.</summary>
    public float rotationSpeed = 2f;

    /// <summary>How far the button turns when opening or closing, degrees.</summary>
    public float rotateDegree = 90f;

    /// <summary>The input panel that slides in and out.</summary>
    public GameObject? codeInput;

    private RectTransform? rectTransform;
    private RectTransform? codeRect;
    private Button? thisButton;
    private bool isAnimating;
    private bool isOpen;
    private bool isClockwise = true;
    private int rotateVal;
    private float rotEndpoint;
    private WarnOnce noPanelWarning;

    public bool IsAnimating => isAnimating;

    public bool IsOpen => isOpen;

    public override void Start()
    {
        rectTransform = GetComponent<RectTransform>();
        thisButton = GetComponent<Button>();
        if (thisButton != null) thisButton.OnClick.AddListener(ToggleClassCode);
        else Log.Error($"ActivateClassCode on '{Name}' has no button to listen to.");
        rotEndpoint = 360f - rotateDegree;

        if (codeInput.IsAlive())
        {
            codeInput!.SetActive(false);
            codeRect = RectTransform.Of(codeInput);
            codeRect.AnchoredPosition = ClosedPosition;
        }
        else
        {
            WarnNoPanel();
        }
        TurnOnActivatedDisplay();
    }

    /// <summary>Starts the opening turn when closed, the closing one when open; during a turn it reverses it.</summary>
    public void ToggleClassCode()
    {
        isClockwise = !isOpen;
        isOpen = !isOpen;
        if (codeInput.IsAlive()) codeInput!.SetActive(true);
        isAnimating = true;
    }

    public override void Update()
    {
        if (!isAnimating) return;
        if (rectTransform == null)
        {
            FinishTurn();
            return;
        }

        float z = MathUtil.Wrap360(rectTransform.Rotation);
        float a = isClockwise ? 360f - z : MathF.Abs(rotEndpoint - z);
        int turned = (int)a;
        rotateVal = turned >= 360 ? 0 : turned;

        // A speed of zero or less would never end the turn: such a turn ends at once.
        if (rotateDegree > rotateVal && rotationSpeed > 0f)
        {
            if (codeRect != null && codeInput.IsAlive())
            {
                Vector2 target = isClockwise ? OpenPosition : ClosedPosition;
                codeRect.AnchoredPosition = MoveTowards(codeRect.AnchoredPosition, target, rotationSpeed * 5f);
            }
            // Kept within one turn so the angle does not drift over many opens and closes.
            float next = rectTransform.Rotation + (isClockwise ? -rotationSpeed : rotationSpeed);
            rectTransform.Rotation = next <= -360f || next >= 360f ? next % 360f : next;
        }
        else
        {
            FinishTurn();
        }
    }

    /// <summary>Logs the stored class code and colours the outline: green with a code, transparent with "na".</summary>
    public void TurnOnActivatedDisplay()
    {
        Log.Info(TurnOnLine);
        string classCode = PlayerInfo.player.IsAlive() ? PlayerInfo.player!.GetClassCode() : "na";
        Log.Info(classCode);
        var outline = GetComponent<Outline>();
        if (outline != null) outline.EffectColor = classCode != "na" ? Palette.ClassCodeStored : Color32.Clear;
    }

    private void FinishTurn()
    {
        rotateVal = 0;
        isAnimating = false;
        if (!codeInput.IsAlive())
        {
            WarnNoPanel();
            return;
        }
        codeInput!.SetActive(isOpen);
        if (codeRect != null) codeRect.AnchoredPosition = isOpen ? OpenPosition : ClosedPosition;
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        Vector2 d = target - current;
        float length = d.Length();
        if (length <= maxDistance || length == 0f) return target;
        return current + d / length * maxDistance;
    }

    private void WarnNoPanel()
    {
        if (!noPanelWarning.HasWarned) noPanelWarning.Warn($"ActivateClassCode on '{Name}' has no input panel to slide.");
    }
}
