namespace Dipole;

/// <summary>
/// The tutorial's colour key: from the attacking step on, a small panel says what the atoms' colours mean (their
/// charge or their element, as the settings choose) and that no atom has a shot's colour. It only reads the step.
/// </summary>
public sealed class ColourKey : Behaviour
{
    /// <summary>The first step that shows the key: attacking.</summary>
    public const int FirstStep = 2;

    public GameObject? key;

    public override void Start() => Apply();

    public override void LateUpdate() => Apply();

    private void Apply()
    {
        if (!key.IsAlive()) return;
        var tutorial = Tutorial.instance;
        bool want = tutorial.IsAlive() && tutorial!.count >= FirstStep;
        if (key!.ActiveSelf != want) key.SetActive(want);
    }
}
