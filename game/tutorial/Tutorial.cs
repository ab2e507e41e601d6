#pragma warning disable CS0169, CS0414, CS0649 // outline: these fields are used once the behaviour is filled in
using System.Collections;
using Dipole.Core;

namespace Dipole;

/// <summary>The tutorial's step counter and its timed steps.</summary>
public sealed class Tutorial : Behaviour
{
    public static Tutorial? instance;

    public int count;
    public Animator? bottomUI;
    public List<string> prompt = new();
    public UiText? text;
    public bool dodge, attack, health;
    private bool isDodgeTextSet, isDodgeTextSet2, isAttackTextSet, isAttackTextSet2;
    private bool movementAnimPlayed, dodgeAnimPlayed, shootAnimPlayed;

    public void AddCount() => throw new NotImplementedException();

    public void CheckCount() => throw new NotImplementedException();
}
