/*
 * Opens a window without vsync and times whole frames, each of which polls input, refills one
 * shared RenderList through Fill and renders it. Fill takes its time from the frame number over
 * 60, not from a clock, so a given frame has the same content in each run with the same sphere
 * count and screen width. Run returns 1 when the window cannot be created or a requested
 * screenshot cannot be saved, otherwise 0.
 */
using System.Numerics;
using Dipole.Desktop;

namespace Dipole.Bench;

/// <summary>The bench scene drawn through <see cref="RaylibPlatform.Render"/> from a RenderList filled by plain code.</summary>
internal static class BackendBench
{
    public static int Run(BenchOptions options)
    {
        if (!RaylibPlatform.TryCreate(out RaylibPlatform? platform, out string? error, title: "Dipole backend bench", vsync: false))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        using (platform)
        {
            var frame = new RenderList();
            var input = new InputState();
            var stats = new FrameStats(options.Frames, options.Warmup);
            long allocatedBefore = 0;
            for (int f = 0; f < stats.TotalFrames; f++)
            {
                // Read before the first measured frame, so allocations of the warm-up stay out:
                // with a warm-up of 60 this happens at f = 60, after frames 0 to 59.
                if (f == options.Warmup) allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                stats.BeginFrame();
                platform.PollInput(input);
                if (input.QuitRequested) break;
                Fill(frame, f / 60f, input.ScreenWidth);
                platform.Render(frame);
                stats.EndFrame();
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            stats.Print($"backend ({BenchScene.SphereCount} spheres)");
            Console.WriteLine($"backend: {allocated} bytes allocated on the managed heap after warm-up");
            if (options.Screenshot != null && !platform.SaveScreenshot(options.Screenshot)) return 1;
        }
        return 0;
    }

    public static void Fill(RenderList frame, float t, int screenWidth)
    {
        // The same list serves each frame, so without this the draws of earlier frames would pile
        // up.
        frame.Clear();
        frame.Camera = new RenderCamera { Position = BenchScene.CameraPosition, Target = BenchScene.CameraTarget, Up = Vector3.UnitY, FovY = 60 };
        int colors = BenchScene.SphereColors.Length;
        for (int i = 0; i < BenchScene.SphereCount; i++)
        {
            var (r, g, b) = BenchScene.SphereColors[i % colors];
            ref MeshDraw m = ref frame.Meshes.AddSlot();
            m.Shape = MeshShape.Sphere;
            // With row vectors the left matrix acts first: scaling after the translation would
            // shrink the position too.
            m.World = Matrix4x4.CreateScale(BenchScene.SphereScale) * Matrix4x4.CreateTranslation(BenchScene.SpherePosition(i, t));
            m.Color = new Color32(r, g, b);
        }
        Matrix4x4 spin = BenchScene.MoleculeSpin(t);
        for (int i = 0; i < BenchScene.AtomCount; i++)
        {
            ref MeshDraw m = ref frame.Meshes.AddSlot();
            m.Shape = MeshShape.Sphere;
            // Atoms 0 to 5 form the inner ring at 0.9, atoms 6 to 11 the outer one at 0.9 * 0.6 =
            // 0.54. The spin comes last, so it turns the atoms about the molecule's own axis and
            // then carries them to its centre.
            m.World = Matrix4x4.CreateScale(i < 6 ? BenchScene.AtomScale : BenchScene.AtomScale * 0.6f)
                * Matrix4x4.CreateTranslation(BenchScene.Atoms[i]) * spin;
            m.Color = i < 6 ? new Color32(60, 60, 60) : new Color32(240, 240, 240);
        }
        foreach (var (a, b) in BenchScene.Bonds)
        {
            ref MeshDraw m = ref frame.Meshes.AddSlot();
            m.Shape = MeshShape.Cylinder;
            m.World = BenchScene.BondMatrix(BenchScene.Atoms[a], BenchScene.Atoms[b]) * spin;
            m.Color = new Color32(180, 180, 180);
        }
        for (int i = 0; i < BenchScene.TextLines.Length; i++)
        {
            ref UiDraw u = ref frame.Ui.AddSlot();
            u.Kind = UiDrawKind.Text;
            u.X = 20;
            u.Y = 20 + i * 28;
            u.W = screenWidth - 40;
            u.H = 22;
            u.Text = BenchScene.TextLines[i];
            u.FontSize = 22;
            u.Color = new Color32(245, 245, 245);
        }
    }
}
