using System.Numerics;
using Raylib_cs;
using Stackora.Engine;
using Stackora.Engine.Platform;
using EngineColor = Stackora.Engine.Color;
using EngineMesh = Stackora.Engine.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using EngineMaterial = Stackora.Engine.Material;
using RlMaterial = Raylib_cs.Material;

namespace Stackora.Desktop;

/// <summary>Something drawn over the 3D picture in window pixels (top-left origin): the UI, adverts and share sheet, the debug overlay.</summary>
public interface IScreenLayer
{
    void Draw(Runtime runtime, int width, int height);
}

/// <summary>
/// Draws a runtime's scene with raylib, issuing what the engine's <see cref="RenderQueue"/> lists: per camera
/// pass its viewport, its clear, its matrices (the engine's, so the picture matches
/// <see cref="Camera.WorldToScreenPoint"/>), then its items stage by stage. Primitives go through rlgl's batch
/// with their vertices already in world space, so a frame of cubes is one draw call (pictured ones come grouped
/// by picture, so the batch changes texture once per picture); opaque lines join that batch as camera-facing
/// ribbons, unlit; meshes with their own vertices are uploaded once per version and drawn with DrawMesh; 3D texts
/// are drawn with the UI's fonts among the see-through things (their glyphs have soft edges); particles close
/// each pass, one textured quad each, all in one draw call. A camera that only paints a sky behind the next one is
/// drawn inside that one's pass, after its opaque things and at the far end of depth, so the sky costs only the
/// pixels they leave (the picture is the same). Then the UI layer, the platform layer (adverts, share sheet), then the overlay, all without
/// back-face culling. It only reads the scene.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;
    private const int MeshEvictAfterFrames = 600;

    private readonly RaylibShader _shader;
    private RlMaterial _meshMaterial;
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new();
    private readonly List<EngineMesh> _evict = new();

    private readonly RenderQueue _queue = new();
    private readonly ParticleDrawing _particles;
    private readonly Vector3[] _lightDirs = new Vector3[RaylibShader.MaxLights];
    private readonly Vector3[] _lightColours = new Vector3[RaylibShader.MaxLights];
    private readonly Vector3[] _worldPositions = new Vector3[PrimitiveShapes.MaxPositions];
    private readonly Vector3[] _worldNormals = new Vector3[PrimitiveShapes.MaxNormals];
    private Vector3[] _ribbon = new Vector3[64];
    private EngineColor[] _ribbonColours = new EngineColor[64];
    private long _frame;

    public RaylibRenderer()
    {
        _shader = new RaylibShader();
        _meshMaterial = Raylib.LoadMaterialDefault();
        _meshMaterial.Shader = _shader.Of(ShaderVariant.Colour);
        _particles = new ParticleDrawing();
        Textures = new GpuTextures();
    }

    /// <summary>The engine pictures on the GPU, shared with the screen layers.</summary>
    internal GpuTextures Textures { get; }

    /// <summary>Drawn after the cameras: the game's UI.</summary>
    public IScreenLayer? Ui { get; set; }

    /// <summary>Drawn over the UI: what the platform puts over the game (adverts, the share sheet).</summary>
    public IScreenLayer? Platform { get; set; }

    /// <summary>Called once the game's own picture (cameras and UI) is drawn, before the platform layer.</summary>
    public Action? GamePictureDrawn { get; set; }

    /// <summary>The fonts 3D texts are drawn with; without them texts are not drawn.</summary>
    public UiFonts? Fonts { get; set; }

    /// <summary>Drawn last: the debug overlay.</summary>
    public IScreenLayer? Overlay { get; set; }

    /// <summary>Meshes with their own vertices currently on the GPU.</summary>
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>Draws one frame into the current target of <paramref name="width"/> x <paramref name="height"/> pixels. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Runtime rt, int width, int height) => Draw(rt, width, height, PictureFit.Whole(width, height));

    /// <summary>As <see cref="Draw(Runtime, int, int)"/>, with the picture in <paramref name="fit"/>'s rectangle of the window (an imitated device).</summary>
    public void Draw(Runtime rt, int width, int height, PictureFit fit)
    {
        _frame++;
        Textures.BeginFrame();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        Matrix4x4 screenProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 screenModelview = Rlgl.GetMatrixModelview();

        if (!_prepared)
        {
            _buildWidth = fit.Width;
            _buildHeight = fit.Height;
            Build(rt);
        }
        _prepared = false;
        ReadOnlySpan<CameraPass> passes = _queue.Passes;
        if (passes.Length > 0)
        {
            _batchVariant = ShaderVariant.Rims;
            Raylib.BeginShaderMode(_shader.Of(_batchVariant));
            SetLights();
            _shader.ResetForBatch();
            // GL counts the viewport from the window's bottom.
            int bottom = height - fit.Y - fit.Height;
            for (int i = 0; i < passes.Length; i++)
            {
                if (i + 1 < passes.Length && IsBackdrop(in passes[i], in passes[i + 1]))
                {
                    DrawPass(in passes[i + 1], fit.X, bottom, i);
                    i++;
                }
                else DrawPass(in passes[i], fit.X, bottom, -1);
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
        }

        // Back to raylib's 2D state for what is drawn over the picture.
        // rlgl's own framebuffer size is not updated on a resize; the caller's size is.
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(screenProjection);
        Rlgl.SetMatrixModelView(screenModelview);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        // Flat layers may be wound either way (a mirrored element, a custom mesh).
        Rlgl.DisableBackfaceCulling();

        bool moved = fit.X != 0 || fit.Y != 0;
        if (moved)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(fit.X, fit.Y, 0f);
        }
        Ui?.Draw(rt, fit.Width, fit.Height);
        GamePictureDrawn?.Invoke();
        Platform?.Draw(rt, fit.Width, fit.Height);
        Overlay?.Draw(rt, fit.Width, fit.Height);
        if (moved) Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        if (_frame % MeshEvictAfterFrames == 0) EvictUnusedMeshes();
    }

    private bool _prepared;
    private readonly FrameSignature _signature = new();
    private ulong _lastSignature;
    private bool _lastSigned;

    /// <summary>The overlay's state, for telling whether the platform layer would draw what it drew last.</summary>
    internal PlatformOverlay? OverlayState { get; set; }

    private void Build(Runtime rt)
    {
        _queue.DrawsTexts = Fonts is not null;
        _queue.Build(rt, _buildWidth, _buildHeight);
        if (Ui is UiLayer ui) ui.Prepare(rt);
    }

    private int _buildWidth, _buildHeight;

    /// <summary>
    /// Makes ready what the coming <see cref="Draw(Runtime, int, int, PictureFit)"/> draws, and tells whether it would be
    /// exactly the last frame's picture: the same fingerprint of everything it is drawn from, with nothing drawn that
    /// changes by itself (particles, lines facing the camera, a modal overlay, the debug overlay, layers of unknown kind).
    /// </summary>
    public bool Prepare(Runtime rt, int width, int height, PictureFit fit)
    {
        _buildWidth = fit.Width;
        _buildHeight = fit.Height;
        Build(rt);
        _prepared = true;
        bool signed = Sign(width, height, fit);
        bool same = signed && _lastSigned && _signature.Value == _lastSignature;
        _lastSigned = signed;
        _lastSignature = _signature.Value;
        return same;
    }

    /// <summary>Forgets the last fingerprint (its picture is gone: a frame left undrawn, a window shown again).</summary>
    public void ForgetPicture() => _lastSigned = false;

    private bool Sign(int width, int height, PictureFit fit)
    {
        FrameSignature sig = _signature;
        sig.Begin();
        if (Overlay is not null || Ui is not (null or UiLayer)) return false;
        if (Platform is not null)
        {
            if (Platform is not PlatformLayer || OverlayState is not { } overlay || overlay.IsModal) return false;
            OverlayLayout l = overlay.UpdateLayout();
            sig.Add(l.Width);
            sig.Add(l.Height);
            sig.Add(l.Unit);
            sig.AddIdentity(overlay.Banner);
            sig.Add((int)overlay.Armed);
            sig.Add((int)overlay.HitTest(overlay.PointerX, overlay.PointerY));
        }
        sig.Add(width);
        sig.Add(height);
        sig.Add(fit.X);
        sig.Add(fit.Y);
        sig.Add(fit.Width);
        sig.Add(fit.Height);
        foreach (FrameLight light in _queue.Lights)
        {
            sig.Add(light.Direction);
            sig.Add(light.Colour);
        }
        sig.Add(_queue.Ambient);
        ReadOnlySpan<CameraPass> passes = _queue.Passes;
        for (int p = 0; p < passes.Length; p++)
        {
            ref readonly CameraPass pass = ref passes[p];
            Camera cam = pass.Camera;
            sig.AddIdentity(cam);
            sig.Add(cam.ViewMatrix);
            sig.Add(cam.ProjectionMatrix);
            sig.Add(pass.Viewport.X);
            sig.Add(pass.Viewport.Y);
            sig.Add(pass.Viewport.Width);
            sig.Add(pass.Viewport.Height);
            sig.Add((int)pass.ClearFlags);
            sig.Add(pass.BackgroundColor);
            ReadOnlySpan<DrawItem> items = _queue.ItemsOf(pass);
            sig.Add(items.Length);
            for (int i = 0; i < items.Length; i++)
                if (!SignItem(sig, in items[i])) return false;
        }
        return Ui is not UiLayer ui || ui.Sign(sig);
    }

    private bool SignItem(FrameSignature sig, in DrawItem item)
    {
        sig.Add((int)item.Kind);
        sig.Add((int)item.Stage);
        sig.AddIdentity(item.Renderer);
        switch (item.Kind)
        {
            case DrawItemKind.Primitive:
            case DrawItemKind.Mesh:
            {
                var mr = (MeshRenderer)item.Renderer;
                EngineMesh? mesh = mr.Mesh;
                sig.AddIdentity(mesh);
                if (mesh is not null) sig.Add(mesh.Version);
                sig.Add(mr.Transform.LocalToWorld);
                SignMaterial(sig, mr.SharedMaterial);
                return true;
            }
            case DrawItemKind.Text:
            {
                var text = (TextMesh)item.Renderer;
                sig.Add(text.Content.AsSpan());
                sig.Add(text.Color);
                sig.Add(text.LineHeight);
                sig.Add(text.Bold);
                sig.Add(text.Transform.LocalToWorld);
                if (Fonts is not null)
                    foreach (TextMeshLine l in text.GetLines(Fonts.Metrics))
                    {
                        sig.Add(l.Start);
                        sig.Add(l.Length);
                        sig.Add(l.Origin);
                    }
                return true;
            }
            default:
                // Lines face the camera and particles move: drawn every frame.
                return false;
        }
    }

    private static void SignMaterial(FrameSignature sig, EngineMaterial? mat)
    {
        sig.AddIdentity(mat);
        if (mat is null) return;
        sig.Add(mat.Color);
        sig.Add(mat.MainTexture);
        sig.Add(mat.MainTextureScale);
        sig.Add(mat.MainTextureOffset);
        sig.Add(mat.Unlit);
        sig.Add(mat.RimTone);
    }

    public void Dispose()
    {
        foreach (KeyValuePair<EngineMesh, GpuMesh> entry in _meshes) Raylib.UnloadMesh(entry.Value.Mesh);
        _meshes.Clear();
        // The material's maps are raylib's; its shader is ours and unloaded below.
        Raylib.MemFree(_meshMaterial.Maps);
        _shader.Dispose();
        _particles.Dispose();
        Textures.Dispose();
    }

    private void SetLights()
    {
        ReadOnlySpan<FrameLight> lights = _queue.Lights;
        int n = Math.Min(lights.Length, RaylibShader.MaxLights);
        for (int i = 0; i < n; i++)
        {
            _lightDirs[i] = lights[i].Direction;
            _lightColours[i] = lights[i].Colour;
        }
        EngineColor a = _queue.Ambient;
        _shader.SetLights(new Vector3(a.R, a.G, a.B), _lightDirs.AsSpan(0, n), _lightColours.AsSpan(0, n));
    }

    // ---- one camera ----

    /// <summary>
    /// True when <paramref name="back"/> only paints one opaque mesh behind <paramref name="front"/> (a sky camera):
    /// the same rect, the front camera keeping its colour. Such a backdrop is drawn after the front camera's opaque
    /// things, at the far end of the depth range, so it shades only the pixels they leave.
    /// </summary>
    private bool IsBackdrop(in CameraPass back, in CameraPass front)
    {
        if (front.ClearFlags != CameraClearFlags.Depth || back.Viewport != front.Viewport) return false;
        return _queue.ItemsOf(back, RenderStage.Meshes).Length == 1
               && _queue.ItemsOf(back, RenderStage.Plain).IsEmpty && _queue.ItemsOf(back, RenderStage.Pictured).IsEmpty
               && _queue.ItemsOf(back, RenderStage.Lines).IsEmpty && _queue.ItemsOf(back, RenderStage.SeeThrough).IsEmpty
               && _queue.ItemsOf(back, RenderStage.Particles).IsEmpty;
    }

    // Depth of a backdrop: a few steps of a 24-bit depth buffer short of the far end, so it passes where the depth is
    // still clear and hides behind anything nearer than the last thousandth of the view.
    internal const float BackdropDepth = 1f - 1f / (1 << 22);

    /// <summary>The projection with every point's depth moved to <see cref="BackdropDepth"/> (x, y and w unchanged).</summary>
    internal static Matrix4x4 AtFarEnd(Matrix4x4 projection)
    {
        // Row vectors: the third column makes z, the fourth w; NDC z = k gives a depth of (k + 1) / 2.
        float k = 2f * BackdropDepth - 1f;
        projection.M13 = projection.M14 * k;
        projection.M23 = projection.M24 * k;
        projection.M33 = projection.M34 * k;
        projection.M43 = projection.M44 * k;
        return projection;
    }

    private void DrawBackdrop(in CameraPass back, Camera front)
    {
        Rlgl.DrawRenderBatchActive();
        Camera cam = back.Camera;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(AtFarEnd(cam.ProjectionMatrix)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.DisableDepthMask();
        DrawOwnMesh((MeshRenderer)_queue.ItemsOf(back, RenderStage.Meshes)[0].Renderer);
        Rlgl.EnableDepthMask();
        _shader.ResetForBatch();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(front.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(front.ViewMatrix));
    }

    /// <param name="backdrop">Index of the pass painted behind this one (see <see cref="IsBackdrop"/>), or -1.</param>
    private void DrawPass(in CameraPass pass, int left, int bottom, int backdrop)
    {
        PixelRect v = pass.Viewport;
        int vx = v.X + left, vy = v.Y + bottom;
        Camera cam = pass.Camera;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, v.Width, v.Height);
        if (backdrop >= 0) Clear(_queue.Passes[backdrop], vx, vy, v.Width, v.Height);
        Clear(pass, vx, vy, v.Width, v.Height);

        // The engine's matrices are for row vectors; raylib's are for column vectors.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The view mirrors z, so outward-wound triangles reach GL clockwise.
        Rlgl.SetCullFace(CullFront);

        // Plain primitives, then pictured ones grouped by picture, then opaque lines: a draw call for the first and
        // one for the others, each with the shader variant that covers it.
        ReadOnlySpan<DrawItem> items = _queue.ItemsOf(pass, RenderStage.Plain);
        if (items.Length > 0) UseBatch(ShaderVariant.Rims);
        for (int i = 0; i < items.Length; i++)
        {
            var mr = (MeshRenderer)items[i].Renderer;
            EmitPrimitive(mr, mr.SharedMaterial, GpuTextures.WhiteId);
        }
        items = _queue.ItemsOf(pass, RenderStage.Pictured);
        if (items.Length > 0) UseBatch(ShaderVariant.Pictured);
        for (int i = 0; i < items.Length; i++)
        {
            var mr = (MeshRenderer)items[i].Renderer;
            EngineMaterial mat = mr.SharedMaterial!;
            uint texture = Textures.Id(mat.MainTexture, Tiles(mat));
            // A picture that is not there leaves a plain surface, which may have a rim.
            if (texture == GpuTextures.WhiteId) UseBatch(ShaderVariant.Full);
            EmitPrimitive(mr, mat, texture);
        }
        items = _queue.ItemsOf(pass, RenderStage.Lines);
        for (int i = 0; i < items.Length; i++) EmitLine((LineRenderer)items[i].Renderer, cam);
        Rlgl.DrawRenderBatchActive();

        items = _queue.ItemsOf(pass, RenderStage.Meshes);
        for (int i = 0; i < items.Length; i++) DrawOwnMesh((MeshRenderer)items[i].Renderer);
        if (items.Length > 0) _shader.ResetForBatch();
        if (backdrop >= 0) DrawBackdrop(in _queue.Passes[backdrop], cam);

        items = _queue.ItemsOf(pass, RenderStage.SeeThrough);
        if (items.Length > 0)
        {
            UseBatch(ShaderVariant.Full);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < items.Length; i++) DrawSeeThrough(in items[i], cam);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        // Effects last: they test against the scene's depth without writing it.
        _particles.Draw(_queue.ItemsOf(pass, RenderStage.Particles), cam);
        Rlgl.DrawRenderBatchActive();
    }

    private ShaderVariant _batchVariant;

    /// <summary>Draws what the batch holds and goes on with <paramref name="variant"/>.</summary>
    private void UseBatch(ShaderVariant variant)
    {
        if (variant == _batchVariant) return;
        Rlgl.DrawRenderBatchActive();
        _batchVariant = variant;
        Raylib.BeginShaderMode(_shader.Of(variant));
    }

    private void DrawSeeThrough(in DrawItem item, Camera cam)
    {
        switch (item.Kind)
        {
            case DrawItemKind.Line:
                EmitLine((LineRenderer)item.Renderer, cam);
                break;
            case DrawItemKind.Text:
                DrawText((TextMesh)item.Renderer);
                break;
            case DrawItemKind.Mesh:
                Rlgl.DrawRenderBatchActive();
                DrawOwnMesh((MeshRenderer)item.Renderer);
                _shader.ResetForBatch();
                break;
            case DrawItemKind.Primitive:
                var mr = (MeshRenderer)item.Renderer;
                EngineMaterial? m = mr.SharedMaterial;
                EmitPrimitive(mr, m, m is null ? GpuTextures.WhiteId : Textures.Id(m.MainTexture, Tiles(m)));
                break;
        }
    }

    // Tiled or shifted, a picture must repeat past its edges.
    private static bool Tiles(EngineMaterial mat) => mat.MainTextureScale != Vector2.One || mat.MainTextureOffset != Vector2.Zero;

    // ---- lines ----

    /// <summary>The ribbon as quads into the batch, unlit, each quad wound both ways so it shows from either side.</summary>
    private void EmitLine(LineRenderer line, Camera cam)
    {
        int need = 2 * line.RibbonPointCount;
        if (_ribbon.Length < need)
        {
            int size = Math.Max(need, _ribbon.Length * 2);
            _ribbon = new Vector3[size];
            _ribbonColours = new EngineColor[size];
        }
        int count = line.BuildRibbon(cam, _ribbon, _ribbonColours);
        if (count < 4) return;
        EngineColor tint = line.SharedMaterial?.Color ?? EngineColor.White;
        for (int k = 0; k + 3 < count; k += 2)
        {
            Rlgl.CheckRenderBatchLimit(8);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(GpuTextures.WhiteId);
            LineVertex(k, tint);
            LineVertex(k + 1, tint);
            LineVertex(k + 3, tint);
            LineVertex(k + 2, tint);
            LineVertex(k, tint);
            LineVertex(k + 2, tint);
            LineVertex(k + 3, tint);
            LineVertex(k + 1, tint);
            Rlgl.End();
        }
    }

    private void LineVertex(int i, EngineColor tint)
    {
        EngineColor c = _ribbonColours[i];
        RlColor rl = ToRl(new EngineColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
        // A zero normal and the plain marker: unlit, no picture.
        Rlgl.TexCoord2f(RaylibShader.PlainMarker, 0f);
        Rlgl.Normal3f(0f, 0f, 0f);
        Vector3 p = _ribbon[i];
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- 3D texts ----

    // Glyphs are drawn at this size and scaled to the line height, so they come from the sharper atlas.
    private const float TextDrawSize = 96f;

    /// <summary>
    /// Draws a text's lines in its object's x-y plane with raylib's own shader (the glyphs are unlit and
    /// blended). The font's y runs down the line; the text's y runs up, so the font space is mirrored in y.
    /// </summary>
    private void DrawText(TextMesh text)
    {
        UiFonts fonts = Fonts!;
        float height = text.LineHeight;
        if (height <= 0f) return;
        ReadOnlySpan<TextMeshLine> lines = text.GetLines(fonts.Metrics);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.DisableBackfaceCulling();
        float k = height / TextDrawSize;
        Matrix4x4 world = text.Transform.LocalToWorld;
        RlColor c = ToRl(text.Color);
        string s = text.Content;
        for (int i = 0; i < lines.Length; i++)
        {
            TextMeshLine l = lines[i];
            if (l.Length <= 0) continue;
            // Font pixels to the text's plane: scale, mirror y, move to the line's top-left; z is flattened.
            Matrix4x4 m = Matrix4x4.CreateScale(k, -k, 0f) * Matrix4x4.CreateTranslation(l.Origin.X, l.Origin.Y, 0f) * world;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
            fonts.DrawLine(s.AsSpan(l.Start, l.Length), 0f, 0f, TextDrawSize, c, text.Bold);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.BeginShaderMode(_shader.Of(_batchVariant));
        _shader.ResetForBatch();
    }

    private static void Clear(in CameraPass pass, int x, int y, int w, int h)
    {
        switch (pass.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                // glClear ignores the viewport; the scissor keeps it inside this camera's rect.
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
                RlColor bg = ToRl(pass.BackgroundColor);
                Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
                Rlgl.ClearScreenBuffers();
                Rlgl.DisableScissorTest();
                break;
            case CameraClearFlags.Depth:
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                Rlgl.DisableScissorTest();
                break;
        }
    }

    // ---- primitives through the batch ----

    private void EmitPrimitive(MeshRenderer mr, EngineMaterial? mat, uint textureId)
    {
        PrimitiveShape? shape = PrimitiveShapes.For(mr.Mesh!.Primitive);
        if (shape is null) return;
        Matrix4x4 world = mr.Transform.LocalToWorld;
        bool lit = mat is null || !mat.Unlit;
        bool pictured = textureId != GpuTextures.WhiteId;
        // Plain lit cubes get the shader's rim; a picture brings its own edges.
        bool rim = lit && !pictured && ReferenceEquals(shape, PrimitiveShapes.Cube);

        Vector3[] positions = shape.Positions;
        for (int i = 0; i < positions.Length; i++) _worldPositions[i] = Vector3.Transform(positions[i], world);
        Vector3[] normals = shape.Normals;
        if (lit && Matrix4x4.Invert(world, out Matrix4x4 inverse))
        {
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            for (int i = 0; i < normals.Length; i++)
            {
                Vector3 n = Vector3.TransformNormal(normals[i], normalMatrix);
                float len = n.Length();
                _worldNormals[i] = len > 1e-12f ? n / len : Vector3.Zero;
            }
        }
        else
        {
            // A zero normal is the shader's sign for "unlit" (a degenerate matrix has no sensible light either).
            Array.Clear(_worldNormals, 0, normals.Length);
        }

        // The material's tiling and offset count v from the picture's bottom, as texture coordinates do in the
        // game's terms; the shapes' own coordinates count from the top row. A plain surface's coordinates are
        // shifted to tell the shader it has no picture (and, for a cube face, a rim).
        if (pictured && mat is not null)
        {
            _uvScale = mat.MainTextureScale;
            _uvOffset = mat.MainTextureOffset;
        }
        else
        {
            _uvScale = Vector2.One;
            _uvOffset = Vector2.Zero;
        }
        _uvShift = pictured ? 0f
            : rim ? RaylibShader.RimMarker + 2f * RaylibShader.RimCode(mat?.RimTone ?? 0f)
            : RaylibShader.PlainMarker;

        // A mirroring matrix turns the winding inside out; going round each quad the other way keeps the outside in front.
        bool mirrored = world.GetDeterminant() < 0f;
        int[] corners = shape.Corners;
        Vector2[] uvs = shape.Uvs;
        Rlgl.CheckRenderBatchLimit(shape.VertexCount);
        // After Begin: a Begin that changes the draw mode sets the default texture again.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(textureId);
        RlColor c = ToRl(mat?.Color ?? EngineColor.White);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int t = 0, k = 0; t < corners.Length; t += 8, k += 4)
        {
            Vertex(corners[t], corners[t + 1], uvs[k]);
            if (mirrored)
            {
                Vertex(corners[t + 6], corners[t + 7], uvs[k + 3]);
                Vertex(corners[t + 4], corners[t + 5], uvs[k + 2]);
                Vertex(corners[t + 2], corners[t + 3], uvs[k + 1]);
            }
            else
            {
                Vertex(corners[t + 2], corners[t + 3], uvs[k + 1]);
                Vertex(corners[t + 4], corners[t + 5], uvs[k + 2]);
                Vertex(corners[t + 6], corners[t + 7], uvs[k + 3]);
            }
        }
        Rlgl.End();
    }

    private Vector2 _uvScale = Vector2.One, _uvOffset;
    private float _uvShift;

    private void Vertex(int position, int normal, Vector2 uv)
    {
        float u = uv.X * _uvScale.X + _uvOffset.X + _uvShift;
        float v = 1f - ((1f - uv.Y) * _uvScale.Y + _uvOffset.Y);
        Rlgl.TexCoord2f(u, v);
        Vector3 n = _worldNormals[normal];
        Rlgl.Normal3f(n.X, n.Y, n.Z);
        Vector3 p = _worldPositions[position];
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- meshes with their own vertices ----

    private void DrawOwnMesh(MeshRenderer mr)
    {
        EngineMesh mesh = mr.Mesh!;
        if (!TryGetUploaded(mesh, out GpuMesh gpu)) return;
        EngineMaterial? mat = mr.SharedMaterial;
        ref MaterialMap albedo = ref _meshMaterial.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Color = ToRl(mat?.Color ?? EngineColor.White);
        Texture2D white = albedo.Texture;
        bool pictured = false;
        if (mat?.MainTexture is { } picture && Textures.TryGet(picture, out Texture2D tex, Tiles(mat)))
        {
            albedo.Texture = tex;
            pictured = true;
        }
        _meshMaterial.Shader = _shader.Of(pictured ? ShaderVariant.Pictured : ShaderVariant.Colour);
        _shader.SetLit(mat is null || !mat.Unlit);
        _shader.ForMesh(pictured, pictured ? mat!.MainTextureScale : Vector2.One, pictured ? mat!.MainTextureOffset : Vector2.Zero);
        // Game meshes may be wound either way; draw both sides rather than lose one.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(gpu.Mesh, _meshMaterial, Matrix4x4.Transpose(mr.Transform.LocalToWorld));
        Rlgl.EnableBackfaceCulling();
        albedo.Texture = white;
    }

    private bool TryGetUploaded(EngineMesh mesh, out GpuMesh gpu)
    {
        ref GpuMesh slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_meshes, mesh, out bool exists);
        if (exists && slot.Version != mesh.Version)
        {
            Raylib.UnloadMesh(slot.Mesh);
            exists = false;
        }
        if (!exists)
        {
            if (!MeshUpload.TryUpload(mesh, out RlMesh uploaded))
            {
                _meshes.Remove(mesh);
                gpu = default;
                return false;
            }
            slot = new GpuMesh(uploaded, mesh.Version, _frame);
        }
        slot.LastUsed = _frame;
        gpu = slot;
        return true;
    }

    private void EvictUnusedMeshes()
    {
        foreach (KeyValuePair<EngineMesh, GpuMesh> entry in _meshes)
            if (_frame - entry.Value.LastUsed >= MeshEvictAfterFrames) _evict.Add(entry.Key);
        for (int i = 0; i < _evict.Count; i++)
        {
            if (_meshes.Remove(_evict[i], out GpuMesh gone)) Raylib.UnloadMesh(gone.Mesh);
        }
        _evict.Clear();
    }

    internal static RlColor ToRl(EngineColor c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private struct GpuMesh(RlMesh mesh, int version, long lastUsed)
    {
        public RlMesh Mesh = mesh;
        public int Version = version;
        public long LastUsed = lastUsed;
    }
}
