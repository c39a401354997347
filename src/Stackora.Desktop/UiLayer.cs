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

    public void Draw(Runtime runtime, int width, int height)
    {
        UiSystem? ui = runtime.GetSystem<UiSystem>();
        LastCommandCount = 0;
        if (ui is null) return;
        ui.BuildDrawList(_list);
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
        if (q.C0.a <= 0f && q.C1.a <= 0f && q.C2.a <= 0f && q.C3.a <= 0f) return;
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
        if (line.Length <= 0 || line.Text is null || line.FontSize <= 0f || line.Color.a <= 0f) return;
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
