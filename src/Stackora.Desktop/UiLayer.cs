using System.Numerics;
using Raylib_cs;
using Stackora.Engine;
using Stackora.Engine.UI;
using EngineColor = Stackora.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Stackora.Desktop;

/// <summary>
/// Draws the game's UI after the cameras: the engine's draw list of the frame, in its order. Quads are plain,
/// per-corner shaded or textured; custom meshes go as they are; text lines are drawn with the UI fonts at the
/// pen positions the layout measured with the same fonts. The list is in the runtime's screen pixels and is
/// scaled to the window when the two differ (a replay recorded at another size). Nothing is allocated once
/// the list's arrays have grown to the UI's size.
/// </summary>
internal sealed class UiLayer : IScreenLayer
{
    private readonly UiDrawList _list = new();
    private readonly UiFonts _fonts;
    private readonly GpuTextures _textures;

    public UiLayer(UiFonts fonts, GpuTextures textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>Commands drawn in the last frame (for tests and the debug overlay).</summary>
    public int LastCommandCount { get; private set; }

    private bool _prepared;

    /// <summary>Builds the frame's draw list ahead of <see cref="Draw"/> (which then draws it), so it can be signed first.</summary>
    public void Prepare(Runtime runtime)
    {
        UiSystem? ui = runtime.GetSystem<UiSystem>();
        if (ui is null)
        {
            _list.Clear();
            _prepared = false;
            return;
        }
        ui.BuildDrawList(_list);
        _prepared = true;
    }

    /// <summary>Adds the prepared list to a frame's fingerprint: every quad, mesh and text line as drawn.</summary>
    public bool Sign(FrameSignature sig)
    {
        sig.Add(_list.ScreenWidth);
        sig.Add(_list.ScreenHeight);
        ReadOnlySpan<UiDrawCommand> commands = _list.Commands;
        ReadOnlySpan<UiQuad> quads = _list.Quads;
        ReadOnlySpan<UiMesh> meshes = _list.Meshes;
        ReadOnlySpan<UiTextLine> texts = _list.Texts;
        ReadOnlySpan<UiDrawVertex> vertices = _list.Vertices;
        ReadOnlySpan<int> indices = _list.Indices;
        sig.Add(commands.Length);
        for (int i = 0; i < commands.Length; i++)
        {
            UiDrawCommand cmd = commands[i];
            sig.Add((int)cmd.Kind);
            switch (cmd.Kind)
            {
                case UiDrawKind.Quad:
                {
                    ref readonly UiQuad q = ref quads[cmd.Index];
                    sig.Add(q.P0); sig.Add(q.P1); sig.Add(q.P2); sig.Add(q.P3);
                    sig.Add(q.C0); sig.Add(q.C1); sig.Add(q.C2); sig.Add(q.C3);
                    sig.Add(q.Uv0); sig.Add(q.Uv1); sig.Add(q.Uv2); sig.Add(q.Uv3);
                    sig.Add(q.Texture);
                    break;
                }
                case UiDrawKind.Mesh:
                {
                    ref readonly UiMesh m = ref meshes[cmd.Index];
                    sig.Add(m.Texture);
                    sig.Add(m.IndexCount);
                    if (m.FirstIndex < 0 || m.IndexCount < 0 || m.FirstIndex + m.IndexCount > indices.Length) return false;
                    foreach (int k in indices.Slice(m.FirstIndex, m.IndexCount))
                    {
                        if ((uint)k >= (uint)vertices.Length) continue;
                        sig.Add(vertices[k].Position);
                        sig.Add(vertices[k].Color);
                        sig.Add(vertices[k].Uv);
                    }
                    break;
                }
                case UiDrawKind.Text:
                {
                    ref readonly UiTextLine t = ref texts[cmd.Index];
                    if (t.Text is null) break;
                    int start = Math.Clamp(t.Start, 0, t.Text.Length);
                    sig.Add(t.Text.AsSpan(start, Math.Clamp(t.Length, 0, t.Text.Length - start)));
                    sig.Add(t.Position);
                    sig.Add(t.FontSize);
                    sig.Add(t.Color);
                    sig.Add(t.Bold);
                    sig.Add(t.Rotation);
                    break;
                }
                default:
                    return false;
            }
        }
        return true;
    }

    public void Draw(Runtime runtime, int width, int height)
    {
        LastCommandCount = 0;
        if (_prepared) _prepared = false;
        else
        {
            UiSystem? ui = runtime.GetSystem<UiSystem>();
            if (ui is null) return;
            ui.BuildDrawList(_list);
        }
        ReadOnlySpan<UiDrawCommand> commands = _list.Commands;
        if (commands.IsEmpty) return;
        LastCommandCount = commands.Length;

        bool scaled = _list.ScreenWidth > 0 && _list.ScreenHeight > 0 && (_list.ScreenWidth != width || _list.ScreenHeight != height);
        // rlgl moves the vertices of a pushed matrix itself, so no batch flush is needed around these.
        if (scaled)
        {
            Rlgl.PushMatrix();
            Rlgl.Scalef(width / (float)_list.ScreenWidth, height / (float)_list.ScreenHeight, 1f);
        }

        ReadOnlySpan<UiQuad> quads = _list.Quads;
        ReadOnlySpan<UiMesh> meshes = _list.Meshes;
        ReadOnlySpan<UiTextLine> texts = _list.Texts;
        for (int i = 0; i < commands.Length; i++)
        {
            UiDrawCommand cmd = commands[i];
            switch (cmd.Kind)
            {
                case UiDrawKind.Quad:
                    DrawQuad(in quads[cmd.Index]);
                    break;
                case UiDrawKind.Mesh:
                    DrawMesh(in meshes[cmd.Index]);
                    break;
                case UiDrawKind.Text:
                    DrawText(in texts[cmd.Index], snap: !scaled);
                    break;
            }
        }

        if (scaled) Rlgl.PopMatrix();
        // Drop the frame's references (textures, strings) until the next build.
        _list.Clear();
    }

    private void DrawQuad(in UiQuad q)
    {
        if (q.C0.A <= 0f && q.C1.A <= 0f && q.C2.A <= 0f && q.C3.A <= 0f) return;
        uint texture = _textures.Id(q.Texture);
        Rlgl.CheckRenderBatchLimit(4);
        // Texture after Begin: a Begin that changes the draw mode sets the default texture again.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Normal3f(0f, 0f, 1f);
        Corner(q.P0, q.Uv0, q.C0);
        Corner(q.P3, q.Uv3, q.C3);
        Corner(q.P2, q.Uv2, q.C2);
        Corner(q.P1, q.Uv1, q.C1);
        Rlgl.End();
    }

    private void DrawMesh(in UiMesh m)
    {
        if (m.IndexCount < 3) return;
        ReadOnlySpan<UiDrawVertex> vertices = _list.Vertices;
        ReadOnlySpan<int> indices = _list.Indices.Slice(m.FirstIndex, m.IndexCount);
        uint texture = _textures.Id(m.Texture);
        // Quad mode throughout (rlgl drops the texture on a mode change): each triangle repeats its last corner.
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(texture);
            Rlgl.Normal3f(0f, 0f, 1f);
            Corner(vertices[a].Position, vertices[a].Uv, vertices[a].Color);
            Corner(vertices[b].Position, vertices[b].Uv, vertices[b].Color);
            Corner(vertices[c].Position, vertices[c].Uv, vertices[c].Color);
            Corner(vertices[c].Position, vertices[c].Uv, vertices[c].Color);
            Rlgl.End();
        }
    }

    private void DrawText(in UiTextLine line, bool snap)
    {
        if (line.Length <= 0 || line.Text is null || line.FontSize <= 0f || line.Color.A <= 0f) return;
        int start = Math.Clamp(line.Start, 0, line.Text.Length);
        int length = Math.Clamp(line.Length, 0, line.Text.Length - start);
        ReadOnlySpan<char> chars = line.Text.AsSpan(start, length);
        RlColor c = RaylibRenderer.ToRl(line.Color);
        if (line.Rotation == 0f)
        {
            // Whole pixels keep the glyphs' edges as sharp as the atlas has them.
            float x = snap ? MathF.Round(line.Position.X) : line.Position.X;
            float y = snap ? MathF.Round(line.Position.Y) : line.Position.Y;
            _fonts.DrawLine(chars, x, y, line.FontSize, c, line.Bold);
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(line.Position.X, line.Position.Y, 0f);
        // Clockwise on a y-down screen, as the line asks.
        Rlgl.Rotatef(line.Rotation, 0f, 0f, 1f);
        _fonts.DrawLine(chars, 0f, 0f, line.FontSize, c, line.Bold);
        Rlgl.PopMatrix();
    }

    private static void Corner(Vector2 p, Vector2 uv, EngineColor colour)
    {
        RlColor c = RaylibRenderer.ToRl(colour);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
