/*
 * Turns one RenderList per frame into raylib calls, in a fixed order: 3D meshes and lines, then
 * world texts projected to the screen, then UI items. DrawMeshes packs each visible mesh into a
 * sortable key, and DrawGroup uses the index in that key to reach the mesh again through Item. The
 * key and instance arrays, the list of line cylinders and the texture cache are kept between
 * frames and reused. TextureFor stamps each picture with the frame counter, which EvictTextures
 * later compares. The constructor creates GPU resources, so it needs an open raylib window, and
 * Dispose must run before that window closes.
 */
using System.Numerics;
using Dipole.Core.Logging;
using Dipole.Core.Rendering;
using Raylib_cs;

namespace Dipole.Desktop;

/// <summary>
/// Draws a <see cref="RenderList"/> with raylib. Meshes are grouped by (shape, colour, lit) with
/// one sort of preallocated 64-bit keys per frame and each group is drawn with one
/// DrawMeshInstanced call; opaque groups first, then translucent ones with depth writes off.
/// Steady frames allocate nothing on the managed heap.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private const int CullFront = 0; // rlCullMode values
    private const int CullBack = 1;
    /// <summary>
    /// The low 27 bits of a key hold the item index. The other 37 hold the translucent flag (1),
    /// mesh slot (3), unlit flag (1) and RGBA colour (32), so widening any field means taking bits
    /// from another.
    /// </summary>
    private const int IndexBits = 27;
    private const ulong IndexMask = (1UL << IndexBits) - 1;
    private const int TextureEvictFrames = 600;
    /// <summary>Mesh slot of the coarse sphere, used for spheres smaller than <see cref="CoarseSpherePixels"/> on screen.</summary>
    private const int CoarseSphereSlot = 5;
    private const float CoarseSpherePixels = 20f;

    /// <summary>
    /// Indexed by MeshShape value for slots 0 to 4, with the coarse sphere in slot 5. The slot has
    /// three bits in the sort key, so no slot may go above 7.
    /// </summary>
    private readonly Mesh[] meshes = new Mesh[6];
    private readonly Material litMaterial;
    private readonly Material unlitMaterial;
    private readonly bool instancing;
    private readonly int lightDirLoc, lightColorLoc, ambientLoc;
    private readonly TextRenderer text;
    private readonly PooledList<MeshDraw> lineMeshes = new(64);
    /// <summary>
    /// Keyed by object identity, so two assets with equal pixels get a texture each. An entry also
    /// keeps its asset reachable until it is evicted.
    /// </summary>
    private readonly Dictionary<ImageAsset, CachedTexture> textures = new(ReferenceEqualityComparer.Instance);
    private ulong[] keys = new ulong[1024];
    private Matrix4x4[] instances = new Matrix4x4[1024];
    private long frameNumber;

    /// <summary>
    /// A class rather than a struct, so TextureFor can change the version and last use through the
    /// reference without writing the entry back to the dictionary.
    /// </summary>
    private sealed class CachedTexture
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    public RaylibRenderer(IReadOnlyCollection<int>? glyphs)
    {
        for (int i = 0; i < CoarseSphereSlot; i++) meshes[i] = MeshFactory.Create((MeshShape)i);
        meshes[CoarseSphereSlot] = MeshFactory.CoarseSphere();
        litMaterial = CreateMaterial(Shaders.LitFragment, out bool litOk);
        unlitMaterial = CreateMaterial(Shaders.UnlitFragment, out bool unlitOk);
        // Both shaders must work, because DrawGroup has one switch for lit and unlit groups alike.
        instancing = litOk && unlitOk;
        if (!instancing) Log.Warning("Instanced mesh shaders did not compile; drawing meshes one by one");
        Shader lit = litMaterial.Shader;
        lightDirLoc = Raylib.GetShaderLocation(lit, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(lit, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(lit, "ambientColor");
        text = new TextRenderer(glyphs);
    }

    public TextRenderer Text => text;

    private static Material CreateMaterial(string fragment, out bool ok)
    {
        Shader shader = Raylib.LoadShaderFromMemory(Shaders.InstancedVertex, fragment);
        // On failure raylib can hand back its default shader instead of id 0, so both are checked.
        // The material then keeps the default shader it was loaded with.
        ok = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        Material material = Raylib.LoadMaterialDefault();
        if (ok)
        {
            // DrawMeshInstanced binds the per-instance matrices to the location stored under
            // MatrixModel, so that slot must point to the vertex attribute rather than to a
            // uniform.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            material.Shader = shader;
        }
        return material;
    }

    public void DrawFrame(RenderList frame, int width, int height)
    {
        // Advanced before drawing, so a picture drawn in this frame has an age of 0 when
        // EvictTextures runs at the end.
        frameNumber++;
        Raylib.ClearBackground(RaylibMath.ToRaylib(frame.ClearColor));
        Begin3D(frame.Camera, width, height);
        SetLight(frame);
        DrawMeshes(frame, height);
        End3D();
        DrawWorldTexts(frame, width, height);
        DrawUi(frame);
        if (frameNumber % TextureEvictFrames == 0) EvictTextures();
    }

    /// <summary>BeginMode3D with our clip planes and the x-mirrored projection (see <see cref="RaylibMath"/>).</summary>
    private static void Begin3D(in RenderCamera camera, int width, int height)
    {
        // Flushes buffered 2D vertices first; otherwise they would be drawn with the 3D matrices
        // set below. The projection pushed here is popped by EndMode3D, so each call needs a
        // matching End3D.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibMath.MirroredProjection(camera.FovY, width / (float)Math.Max(1, height)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibMath.View(camera));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront); // the mirror reverses screen winding
    }

    private static void End3D()
    {
        Raylib.EndMode3D(); // flushes, restores the projection and the 2D model-view
        Rlgl.SetCullFace(CullBack);
    }

    private void SetLight(RenderList frame)
    {
        if (!instancing) return;
        Shader lit = litMaterial.Shader;
        // A direction of nearly zero length can't be normalized without risking NaN, so the light
        // then points straight down.
        Vector3 dir = frame.LightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(frame.LightDirection) : -Vector3.UnitY;
        Vector3 light = ToVector(frame.LightColor);
        Vector3 ambient = ToVector(frame.AmbientColor);
        Raylib.SetShaderValue(lit, lightDirLoc, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, lightColorLoc, &light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, ambientLoc, &ambient, ShaderUniformDataType.Vec3);
    }

    private static Vector3 ToVector(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>
    /// One index space over two lists: with 10 frame meshes, index 12 is lineMeshes[2]. Indices
    /// stored in keys hold only while neither list changes, so lineMeshes is filled before the keys
    /// are built.
    /// </summary>
    private ref MeshDraw Item(RenderList frame, int index)
        => ref index < frame.Meshes.Count ? ref frame.Meshes[index] : ref lineMeshes[index - frame.Meshes.Count];

    private void DrawMeshes(RenderList frame, int height)
    {
        // Level of detail for spheres: numerous small ones (shots, particles) use the coarse mesh.
        RenderCamera camera = frame.Camera;
        Vector3 forward = camera.Target - camera.Position;
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        float pixelsPerUnitAtDepth1 = RaylibMath.PixelsPerUnit(camera, 1f, height);

        // Wide lines become unlit cylinders drawn with the meshes.
        lineMeshes.Clear();
        var lines = frame.Lines.AsSpan();
        for (int i = 0; i < lines.Length; i++)
        {
            ref LineDraw line = ref lines[i];
            // Lines with a positive width go here and the rest go to DrawThinLines, so no line is
            // drawn twice. If SegmentMatrix returns false, the line is not drawn at all.
            if (line.Width > 0 && RaylibMath.SegmentMatrix(line.From, line.To, line.Width, out Matrix4x4 world))
            {
                ref MeshDraw m = ref lineMeshes.AddSlot();
                m.Shape = MeshShape.Cylinder;
                m.World = world;
                m.Color = line.Color;
                m.Unlit = true;
            }
        }

        int total = frame.Meshes.Count + lineMeshes.Count;
        // Keeps each index within its 27 bits, where a larger one would spill into the colour.
        // Line cylinders have the highest indices, so they are dropped first.
        if ((ulong)total > IndexMask) total = (int)IndexMask;
        if (keys.Length < total) keys = new ulong[Math.Max(total, keys.Length * 2)];
        int count = 0;
        for (int i = 0; i < total; i++)
        {
            ref MeshDraw d = ref Item(frame, i);
            // The unsigned comparison rejects negative shapes as well as those from 5 up, since
            // slot 5 is reserved for the coarse sphere.
            if (d.Color.A == 0 || (uint)d.Shape >= (uint)CoarseSphereSlot) continue;
            ulong slot = (ulong)d.Shape;
            if (d.Shape == MeshShape.Sphere)
            {
                float depth = Vector3.Dot(d.World.Translation - camera.Position, forward);
                // Takes the longest of the three matrix rows, which is the largest axis scale, so
                // a stretched sphere is judged by its widest axis.
                float scale = MathF.Sqrt(MathF.Max(MathF.Max(
                    d.World.M11 * d.World.M11 + d.World.M12 * d.World.M12 + d.World.M13 * d.World.M13,
                    d.World.M21 * d.World.M21 + d.World.M22 * d.World.M22 + d.World.M23 * d.World.M23),
                    d.World.M31 * d.World.M31 + d.World.M32 * d.World.M32 + d.World.M33 * d.World.M33));
                // Compares half the scaled size in pixels with the limit, multiplied through by
                // depth to avoid a division. With scale 1 and 1000 pixels per unit at depth 1, 500
                // < 20 * depth picks the coarse mesh beyond depth 25. Spheres at or behind the
                // near plane keep the full mesh.
                if (depth > RaylibMath.NearPlane && 0.5f * scale * pixelsPerUnitAtDepth1 < CoarseSpherePixels * depth) slot = CoarseSphereSlot;
            }
            ulong color = ((ulong)d.Color.R << 24) | ((ulong)d.Color.G << 16) | ((ulong)d.Color.B << 8) | d.Color.A;
            // Bit 63 is translucency, 60 to 62 the slot, 59 unlit, 27 to 58 the colour and 0 to 26
            // the index. An opaque, lit item of shape 2 at index 7 gives (2 << 60) | (color << 27)
            // | 7. Translucency in the top bit is what sorts opaque items first.
            keys[count++] = ((d.Color.A < 255 ? 1UL : 0UL) << 63) | (slot << 60) | ((d.Unlit ? 1UL : 0UL) << 59)
                | (color << IndexBits) | (uint)i;
        }
        // Only the first count entries belong to this frame; the rest may be left from earlier
        // ones. The index makes each key unique, so the order within a group is the list order.
        Span<ulong> sorted = keys.AsSpan(0, count);
        sorted.Sort();

        bool translucent = false;
        int g = 0;
        while (g < count)
        {
            // Dropping the index leaves the part that members of a group share, so a group is the
            // run of sorted keys from g up to end.
            ulong group = sorted[g] >> IndexBits;
            int end = g + 1;
            while (end < count && sorted[end] >> IndexBits == group) end++;
            // After the shift the translucent flag is bit 36. This branch runs once, at the first
            // translucent group, because the sort puts all later groups on the same side.
            if (!translucent && (group >> (63 - IndexBits)) != 0)
            {
                DrawThinLines(frame);
                // DrawLine3D only buffers its vertices, so the thin lines must be flushed while
                // depth writes are still on.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                translucent = true;
            }
            DrawGroup(frame, meshes[(int)((sorted[g] >> 60) & 7)], sorted.Slice(g, end - g));
            g = end;
        }
        // Depth writes must be back on before the next frame, because OpenGL's depth clear obeys
        // the depth mask too.
        if (translucent) Rlgl.EnableDepthMask();
        else DrawThinLines(frame);
    }

    private void DrawGroup(RenderList frame, Mesh mesh, ReadOnlySpan<ulong> group)
    {
        ref MeshDraw first = ref Item(frame, (int)(group[0] & IndexMask));
        Material material = first.Unlit ? unlitMaterial : litMaterial;
        // Material is a struct but Maps points to shared native memory, so this colour stays in
        // the lit or unlit material until the next group overwrites it.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibMath.ToRaylib(first.Color);
        if (!instancing)
        {
            for (int i = 0; i < group.Length; i++)
                Raylib.DrawMesh(mesh, material, RaylibMath.ToRaylib(Item(frame, (int)(group[i] & IndexMask)).World));
            return;
        }
        if (instances.Length < group.Length) instances = new Matrix4x4[Math.Max(group.Length, instances.Length * 2)];
        for (int i = 0; i < group.Length; i++)
            instances[i] = RaylibMath.ToRaylib(Item(frame, (int)(group[i] & IndexMask)).World);
        fixed (Matrix4x4* p = instances)
            Raylib.DrawMeshInstanced(mesh, material, p, group.Length);
    }

    private static void DrawThinLines(RenderList frame)
    {
        var lines = frame.Lines.AsSpan();
        for (int i = 0; i < lines.Length; i++)
        {
            ref LineDraw line = ref lines[i];
            if (line.Width <= 0 && line.Color.A > 0) Raylib.DrawLine3D(line.From, line.To, RaylibMath.ToRaylib(line.Color));
        }
    }

    private void DrawWorldTexts(RenderList frame, int width, int height)
    {
        var texts = frame.WorldTexts.AsSpan();
        for (int i = 0; i < texts.Length; i++)
        {
            ref WorldTextDraw t = ref texts[i];
            if (string.IsNullOrEmpty(t.Text) || t.Color.A == 0) continue;
            if (!RaylibMath.WorldToScreen(frame.Camera, t.Position, width, height, out Vector2 screen, out float depth)) continue;
            // Text size is in world units, so it shrinks with depth. Below 2 pixels or above four
            // screen heights (4320 at a height of 1080) the text is skipped.
            float pixels = t.Size * RaylibMath.PixelsPerUnit(frame.Camera, depth, height);
            if (pixels < 2 || pixels > 4 * height) continue;
            text.DrawCenterd(t.Text, screen, pixels, RaylibMath.ToRaylib(t.Color));
        }
    }

    private void DrawUi(RenderList frame)
    {
        var items = frame.Ui.AsSpan();
        // Items are drawn in list order, so later ones cover earlier ones.
        for (int i = 0; i < items.Length; i++)
        {
            ref UiDraw u = ref items[i];
            Color color = RaylibMath.ToRaylib(u.Color);
            var rect = new Rectangle(u.X, u.Y, u.W, u.H);
            switch (u.Kind)
            {
                case UiDrawKind.Rect:
                    if (u.Color.A == 0) break;
                    // Roundness wins over rotation: a rounded rectangle is drawn unrotated. The
                    // rotated case passes the centre as position and half the size as origin, so a
                    // 100 by 40 box at (10, 20) turns about (60, 40).
                    if (u.Roundness > 0) Raylib.DrawRectangleRounded(rect, Math.Clamp(u.Roundness, 0, 1), 8, color);
                    else if (u.Rotation != 0)
                        Raylib.DrawRectanglePro(new Rectangle(u.X + u.W / 2, u.Y + u.H / 2, u.W, u.H), new Vector2(u.W / 2, u.H / 2), u.Rotation, color);
                    else Raylib.DrawRectangleRec(rect, color);
                    break;
                case UiDrawKind.RectOutline:
                {
                    if (u.Color.A == 0) break;
                    float thickness = MathF.Max(1, u.Thickness);
                    if (u.Roundness > 0) Raylib.DrawRectangleRoundedLinesEx(rect, Math.Clamp(u.Roundness, 0, 1), 8, thickness, color);
                    else Raylib.DrawRectangleLinesEx(rect, thickness, color);
                    break;
                }
                case UiDrawKind.Circle:
                {
                    if (u.Color.A == 0) break;
                    var center = new Vector2(u.X + u.W / 2, u.Y + u.H / 2);
                    float radius = MathF.Min(u.W, u.H) / 2;
                    // The ring grows inwards from the circle that fits the box. A 40 by 30 box
                    // with thickness 4 gives radii 11 and 15, and a thickness beyond the radius
                    // fills the disc.
                    if (u.Thickness > 0) Raylib.DrawRing(center, MathF.Max(0, radius - u.Thickness), radius, 0, 360, 48, color);
                    else Raylib.DrawCircleSector(center, radius, 0, 360, 48, color);
                    break;
                }
                case UiDrawKind.Text:
                    if (u.Color.A == 0) break;
                    if (u.SingleLine) text.DrawOneLine(u.Text != null ? u.Text.AsSpan() : u.Chars.Span, u.X, u.Y, u.W, u.H, u.FontSize, color);
                    else text.DrawInRect(u.Text != null ? u.Text.AsSpan() : u.Chars.Span, u.X, u.Y, u.W, u.H, u.FontSize, u.Align, color);
                    break;
                case UiDrawKind.Texture:
                    if (u.Image != null && u.Color.A > 0)
                    {
                        Texture2D tex = TextureFor(u.Image);
                        // Source coordinates are fractions of the texture, so SrcX 0.5 on a
                        // texture 256 wide starts at pixel 128. A SrcW of 0 or less selects the
                        // whole picture.
                        var src = u.SrcW > 0f
                            ? new Rectangle(u.SrcX * tex.Width, u.SrcY * tex.Height, u.SrcW * tex.Width, u.SrcH * tex.Height)
                            : new Rectangle(0, 0, tex.Width, tex.Height);
                        Raylib.DrawTexturePro(tex, src,
                            new Rectangle(u.X + u.W / 2, u.Y + u.H / 2, u.W, u.H), new Vector2(u.W / 2, u.H / 2), u.Rotation, color);
                    }
                    break;
            }
        }
    }

    private Texture2D TextureFor(ImageAsset asset)
    {
        if (!textures.TryGetValue(asset, out CachedTexture? cached))
        {
            cached = new CachedTexture { Version = asset.Version };
            fixed (byte* p = asset.Pixels)
            {
                var image = new Image
                {
                    Data = p,
                    Width = asset.Width,
                    Height = asset.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                cached.Texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(cached.Texture, TextureFilter.Bilinear);
            textures.Add(asset, cached);
        }
        else if (cached.Version != asset.Version)
        {
            // Overwrites the existing texture using its own size and format, so an asset that
            // raises its Version must keep its dimensions.
            fixed (byte* p = asset.Pixels) Raylib.UpdateTexture(cached.Texture, p);
            cached.Version = asset.Version;
        }
        cached.LastUsed = frameNumber;
        return cached.Texture;
    }

    /// <summary>Frees the textures of pictures that have not been drawn for a while.</summary>
    private void EvictTextures()
    {
        foreach (var pair in textures)
        {
            // The check runs every 600 frames, so a texture is freed 600 to 1199 frames after its
            // last use. One last drawn in frame 1 has age 599 at frame 600 and stays until frame
            // 1200.
            if (frameNumber - pair.Value.LastUsed >= TextureEvictFrames)
            {
                Raylib.UnloadTexture(pair.Value.Texture);
                textures.Remove(pair.Key); // allowed while enumerating
            }
        }
    }

    public void Dispose()
    {
        foreach (var pair in textures) Raylib.UnloadTexture(pair.Value.Texture);
        textures.Clear();
        text.Dispose();
        foreach (Mesh m in meshes) Raylib.UnloadMesh(m);
        // UnloadMaterial also unloads the material's own shader, so the shaders need no separate
        // call.
        Raylib.UnloadMaterial(litMaterial);
        Raylib.UnloadMaterial(unlitMaterial);
    }
}
