namespace Dipole.Staging;

/// <summary>Turns the menu to a panel on its first frame, as a tap on the panel's object would.</summary>
internal sealed class MenuStartView : Behaviour
{
    public Behaviour? Target;

    public override void Start()
    {
        if (Target.IsAlive()) Target!.OnTap();
    }
}
