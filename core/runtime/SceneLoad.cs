namespace Dipole.Core.Runtime;

/// <summary>A background scene load; a timed routine can yield it to wait until the new scene is in place.</summary>
public sealed class SceneLoad : CustomYieldInstruction
{
    internal SceneLoad(string name, int frames)
    {
        SceneName = name;
        FramesLeft = frames;
    }

    public string SceneName { get; }

    /// <summary>True once the scene has replaced the ones loaded before.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the name was unknown and nothing will load.</summary>
    public bool Failed { get; internal set; }

    internal int FramesLeft { get; set; }

    public override bool KeepWaiting => !IsDone && !Failed;
}
