using System.Diagnostics;
using System.Numerics;

namespace Dipole.Tests.Kit;

/// <summary>
/// Drives a real game on a headless engine the way a student would, for the tests that play against a real service:
/// frames stepped until something holds (letting real time pass, since the service answers on its own threads), taps
/// on controls and on the world, and look-ups of objects by name.
/// </summary>
internal static class HeadlessPlay
{
    /// <summary>Steps at most <paramref name="maxFrames"/> frames until <paramref name="done"/> holds; fails when it never does.</summary>
    public static void StepUntil(Engine engine, Func<bool> done, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            engine.Step();
            if (i % 8 == 0) Thread.Sleep(1); // background answers arrive in real time
        }
        Assert.True(done(), $"{what} did not come within {maxFrames} frames (scene '{Scenes.ActiveName}')");
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, letting real time pass between them: the transfer runs on its
    /// own thread, and on a device frames keep coming meanwhile. Bounded by 15 s; a failure shows the last log lines.
    /// </summary>
    public static void StepUntilAnswered(Engine engine, Func<bool> done, string what, IReadOnlyList<string> logLines)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            engine.Step();
            Thread.Sleep(2);
        }
        Assert.True(done(), $"{what} did not come within 15 s:\n{string.Join("\n", logLines.TakeLast(10))}");
    }

    public static GameObject? StepUntilFound(Engine engine, string name, int maxFrames)
    {
        for (int i = 0; i < maxFrames && GameObject.Find(name) == null; i++) engine.Step();
        return GameObject.Find(name);
    }

    public static GameObject FindChild(GameObject root, string name)
    {
        var all = new List<Transform>();
        root.GetComponentsInChildren(all);
        return all.First(t => t.GameObject.Name == name).GameObject;
    }

    /// <summary>A finger's tap on what the camera shows at <paramref name="world"/>.</summary>
    public static void TouchWorld(Engine engine, Vector3 world)
    {
        InputState input = engine.Input;
        Vector2 p = Camera.Main!.WorldToScreenPoint(world, input.ScreenWidth, input.ScreenHeight, out bool inFront);
        Assert.True(inFront);
        input.TouchCount = 1;
        input.Touches[0] = new TouchPoint { Id = 0, Position = p, Phase = TouchPhase.Began };
        engine.Step();
        input.Touches[0].Phase = TouchPhase.Ended;
        engine.Step();
        input.TouchCount = 0;
    }

    public static void Tap(Engine engine, GameObject control)
    {
        if (!engine.Ui.SimulateDown(control)) return;
        engine.Ui.SimulateUp();
    }
}
