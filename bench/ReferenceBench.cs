/*
 * Draws BenchScene's spheres, molecule and text straight through raylib in a 1280 by 720 window
 * and prints the frame times that FrameStats collected. Run uploads three meshes and one
 * instancing shader once, then refills preallocated matrix arrays in each frame and passes them to
 * DrawMeshInstanced, one call per colour. One material serves all the draws, so its albedo colour
 * has to be set before each of them. The text buffers are native memory that Run allocates before
 * the loop and frees after it, and the GPU objects are unloaded while the window still exists.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Dipole.Bench;

/// <summary>
/// The bench scene drawn with plain Raylib-cs calls (no engine, no backend): the yardstick the
/// desktop backend is measured against. Instanced spheres with a Lambert shader, bonds as
/// instanced cylinders, ten lines of text from pre-encoded buffers.
/// </summary>
internal static unsafe class ReferenceBench
{
    /// <summary>
    /// The normal passes through the upper 3x3 part of the instance matrix, so its length follows
    /// the instance's scale; the fragment shader normalises it again.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points from the light towards the scene, hence the minus sign. A face turned away
    /// gets d = 0 and only the ambient (0.27, 0.29, 0.35); one facing the light adds the full (1.0,
    /// 0.98, 0.94).
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (vec3(0.27, 0.29, 0.35) + vec3(1.0, 0.98, 0.94) * d), colDiffuse.a);
        }
        """;

    public static int Run(BenchOptions options)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("No DISPLAY: run under xvfb-run.");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Dipole reference bench");
        if (!Raylib.IsWindowReady()) return 1;

        // Small spheres use a coarse mesh, the molecule's atoms a fine one (the backend picks the same by screen size).
        Mesh sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        Mesh smallSphere = Raylib.GenMeshSphere(0.5f, 8, 12);
        Mesh cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        Shader shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // DrawMeshInstanced feeds the per-instance matrices to the attribute stored in the
        // MatrixModel slot, so the slot must hold the location of instanceTransform.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        Vector3 light = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), &light, ShaderUniformDataType.Vec3);
        Material material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        const string fontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        // The code points 32 to 126 and 160 to 255 plus U+03B4 (δ) and U+2212 (minus), 193 in all;
        // a loaded font has only the glyphs listed here.
        int[] glyphs = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(new[] { 0x3B4, 0x2212 }).ToArray();
        Font font = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, 64, glyphs, glyphs.Length) : Raylib.GetFontDefault();
        IntPtr[] lines = BenchScene.TextLines.Select(s =>
        {
            // DrawTextEx reads a C string, so the terminating zero is encoded with the text.
            byte[] bytes = Encoding.UTF8.GetBytes(s + "\0");
            IntPtr p = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, p, bytes.Length);
            return p;
        }).ToArray();

        var camera = new Camera3D(BenchScene.CameraPosition, BenchScene.CameraTarget, Vector3.UnitY, 60, CameraProjection.Perspective);
        // The extra slot covers an uneven split: 10 spheres in 3 colours give 4 slots for groups
        // of 4, 3 and 3.
        var spheres = new Matrix4x4[BenchScene.SphereCount / BenchScene.SphereColors.Length + 1];
        var atoms = new Matrix4x4[BenchScene.AtomCount];
        var bonds = new Matrix4x4[BenchScene.Bonds.Length];
        Matrix4x4 recenter = Matrix4x4.CreateTranslation(0, -0.5f, 0); // raylib's cylinder stands on y = 0
        var stats = new FrameStats(options.Frames, options.Warmup);

        for (int f = 0; f < stats.TotalFrames && !Raylib.WindowShouldClose(); f++)
        {
            stats.BeginFrame();
            // Time comes from the frame number, so the animation is the same at any drawing speed.
            float t = f / 60f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(18, 22, 34, 255));
            Raylib.BeginMode3D(camera);
            int colors = BenchScene.SphereColors.Length;
            for (int c = 0; c < colors; c++)
            {
                int n = 0;
                // Sphere i has colour i % colors, so stepping by colors gathers one group.
                // System.Numerics keeps the translation in the fourth row and raylib expects it in
                // the fourth column, hence the transpose.
                for (int i = c; i < BenchScene.SphereCount; i += colors)
                    spheres[n++] = Matrix4x4.Transpose(Matrix4x4.CreateScale(BenchScene.SphereScale) * Matrix4x4.CreateTranslation(BenchScene.SpherePosition(i, t)));
                var (r, g, b) = BenchScene.SphereColors[c];
                material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(r, g, b, (byte)255);
                // Only the first n entries belong to this colour; those after them can be left
                // over from a larger group.
                fixed (Matrix4x4* p = spheres) Raylib.DrawMeshInstanced(smallSphere, material, p, n);
            }
            Matrix4x4 spin = BenchScene.MoleculeSpin(t);
            // Atoms 0 to 5 have full size and the rest 0.6 of it. The two draws below take six
            // each, so AtomCount must be at least 12.
            for (int i = 0; i < BenchScene.AtomCount; i++)
                atoms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(i < 6 ? BenchScene.AtomScale : BenchScene.AtomScale * 0.6f)
                    * Matrix4x4.CreateTranslation(BenchScene.Atoms[i]) * spin);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(60, 60, 60, 255);
            fixed (Matrix4x4* p = atoms) Raylib.DrawMeshInstanced(sphere, material, p, 6);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(240, 240, 240, 255);
            fixed (Matrix4x4* p = &atoms[6]) Raylib.DrawMeshInstanced(sphere, material, p, 6);
            for (int i = 0; i < bonds.Length; i++)
            {
                var (a, b) = BenchScene.Bonds[i];
                // The recentring comes first, while the cylinder still has unit height: y from 0
                // to 1 becomes -0.5 to 0.5 before the bond's own matrix applies.
                bonds[i] = Matrix4x4.Transpose(recenter * BenchScene.BondMatrix(BenchScene.Atoms[a], BenchScene.Atoms[b]) * spin);
            }
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(180, 180, 180, 255);
            fixed (Matrix4x4* p = bonds) Raylib.DrawMeshInstanced(cylinder, material, p, bonds.Length);
            Raylib.EndMode3D();
            for (int i = 0; i < lines.Length; i++)
                Raylib.DrawTextEx(font, (sbyte*)lines[i], new Vector2(20, 20 + i * 28), 22, 0, Color.RayWhite);
            Raylib.EndDrawing();
            stats.EndFrame();
        }
        stats.Print($"reference ({BenchScene.SphereCount} spheres)");
        foreach (IntPtr p in lines) Marshal.FreeHGlobal(p);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(smallSphere);
        Raylib.UnloadMesh(cylinder);
        // UnloadMaterial also unloads the custom shader assigned to it, so the shader needs no
        // call of its own.
        Raylib.UnloadMaterial(material);
        Raylib.CloseWindow();
        return 0;
    }
}
