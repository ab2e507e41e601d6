namespace Dipole;

/// <summary>Decides once, when created, whether the screen is wider than high (the pop-ups pick their layout by it).</summary>
public sealed class OrientationDecider : Behaviour
{
    public const string WideLine = "WIDTH IS LARGER THAN HEIGHT";
    public const string TallLine = "HEIGHT IS LARGER THAN WIDTH";

    public static OrientationDecider? instance;

    /// <summary>True when the screen is wider than high; not updated when the window changes shape.</summary>
    public bool useHorizontal;

    public override void Awake()
    {
        instance = this;
        if (ScreenIsWide())
        {
            Log.Info(WideLine);
            useHorizontal = true;
        }
        else
        {
            Log.Info(TallLine);
            useHorizontal = false;
        }
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>True when the current window is wider than high, in pixels.</summary>
    public static bool ScreenIsWide()
    {
        Engine? engine = Engine.Current;
        return engine != null && engine.Input.ScreenWidth > engine.Input.ScreenHeight;
    }
}
