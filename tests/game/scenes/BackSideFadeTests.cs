using System.Numerics;

namespace Dipole.Tests.Game.ScenesTests;

[Collection("Engine")]
public sealed class BackSideFadeTests
{
    [Theory]
    [InlineData(-1f, 255)] // the signed atom is in front of the other: its sign shows
    [InlineData(1f, 0)]    // behind the other atom: gone, so it cannot seem to name the front atom
    public void SignsHideWhileAnotherAtomStandsBetweenThemAndTheCamera(float z, int alpha)
    {
        using var rig = new GameRig();
        var engine = rig.Engine;
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);

        var root = new GameObject("Molecule");
        root.AddComponent<Jelly>().Enabled = false;
        var blocker = Atom(root, new Vector3(0, 0, -z));
        var signed = Atom(root, new Vector3(0, 0, z));
        var marker = new GameObject("Sign");
        marker.Transform.SetParent(signed.Transform, false);
        var text = marker.AddComponent<WorldText>();
        text.Text = "+";
        text.Color = new Color32(255, 220, 0, 255);
        marker.AddComponent<BackSideFade>();

        engine.Step(30);
        Assert.Equal(alpha, text.Color.A);
        Assert.Equal((byte)220, text.Color.G);

        blocker.SetActive(false); // nothing in the way any more
        engine.Step(30);
        Assert.Equal(255, text.Color.A);
    }

    private static GameObject Atom(GameObject root, Vector3 at)
    {
        var atom = new GameObject("Atom");
        atom.Transform.SetParent(root.Transform, false);
        atom.Transform.LocalPosition = at;
        atom.AddComponent<SphereCollider>().Radius = 0.5f;
        return atom;
    }
}
