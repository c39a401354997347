using System.Numerics;
using Raylib_cs;
using Stackora.Engine;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Stackora.Desktop;

/// <summary>
/// Draws a pass's particles as one mesh: a textured quad each (the looks come from <see cref="ParticleSprites"/>),
/// written into reused arrays and sent with one buffer update per attribute and one draw call. Call it inside the
/// camera's pass, after the opaque and see-through objects, with the camera's matrices set and the depth test on.
/// Particles test against the scene's depth but do not write it. Blended and added systems share the draw: the
/// shader premultiplies the colour and gives an added particle no alpha, so one premultiplied blend does both,
/// and the queue's order (blended systems first, back to front) is kept because the GPU blends triangles in order.
/// Nothing is allocated once the arrays have grown to the scene's needs. Main thread only, with the window open.
/// </summary>
internal sealed unsafe class ParticleDrawing : IDisposable
{
    private const int FirstCapacity = 512;

    /// <summary>Quads one draw can hold: raylib indexes meshes with 16 bits.</summary>
    private const int MaxQuadsPerDraw = (ushort.MaxValue + 1) / 4;

    /// <summary>Added to u for an added particle; the shader takes it off again.</summary>
    private const float AddedMarker = 2f;

    // The vertex colour as it is; the shader finds an added particle by its shifted u.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out float fragAdded;
        void main()
        {
            float added = vertexTexCoord.x > ADDED_HALF ? 1.0 : 0.0;
            fragAdded = added;
            fragTexCoord = vec2(vertexTexCoord.x - added * ADDED_MARKER, vertexTexCoord.y);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The sprite's three layers put together as drawing them one after another would: added light sums, blended
    // colour covers what is under it layer over layer. Premultiplied, and an added particle leaves what is there whole.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in float fragAdded;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec3 f = texture(texture0, fragTexCoord).rgb * fragColor.a;
            float cover = fragAdded > 0.5 ? f.r + f.g + f.b : 1.0 - (1.0 - f.r) * (1.0 - f.g) * (1.0 - f.b);
            finalColor = vec4(fragColor.rgb * cover, fragAdded > 0.5 ? 0.0 : cover);
        }
        """;

    private readonly ParticleQuads _quads = new();
    private readonly Shader _shader;
    private readonly RlMaterial _material;
    // Painted on a worker while the window opens; sent to the GPU the first time a particle is drawn.
    private readonly Task<byte[]> _painting = Task.Run(ParticleSprites.Paint);
    private Texture2D _sprites;
    // Texture coordinates of the four corners of each look, blended and added.
    private readonly Vector2[] _cornerUvs = new Vector2[3 * 2 * 4];

    private RlMesh _mesh;
    private int _capacity;
    private Vector2[] _uvs = [];
    private uint[] _colours = [];

    public ParticleDrawing()
    {
        string vertex = VertexSource
            .Replace("ADDED_HALF", RaylibShader.Glsl(AddedMarker / 2f), StringComparison.Ordinal)
            .Replace("ADDED_MARKER", RaylibShader.Glsl(AddedMarker), StringComparison.Ordinal);
        _shader = RaylibShader.LoadFromMemory(vertex, FragmentSource);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the particle shader did not compile; the GL driver needs OpenGL 3.3");

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        FillCornerUvs();
        Grow(FirstCapacity);
    }

    /// <summary>Draws the particle items of <paramref name="items"/> (the pass's particle stage) for <paramref name="camera"/>.</summary>
    public void Draw(ReadOnlySpan<DrawItem> items, Camera camera)
    {
        int n = _quads.Build(items, camera);
        if (n == 0) return;
        if (_sprites.Id == 0) UploadSprites();
        if (n > _capacity && _capacity < MaxQuadsPerDraw) Grow(Math.Min(MaxQuadsPerDraw, Math.Max(n, _capacity * 2)));

        // State changes act when the batch is drawn, so what was queued before is drawn first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        ReadOnlySpan<Vector3> corners = _quads.Corners;
        ReadOnlySpan<ParticleQuad> quads = _quads.Quads;
        for (int first = 0; first < n; first += _capacity)
        {
            int count = Math.Min(_capacity, n - first);
            Fill(quads.Slice(first, count));
            fixed (Vector3* p = corners.Slice(4 * first, 4 * count))
                Raylib.UpdateMeshBuffer(_mesh, 0, p, 4 * count * sizeof(Vector3), 0);
            fixed (Vector2* p = _uvs)
                Raylib.UpdateMeshBuffer(_mesh, 1, p, 4 * count * sizeof(Vector2), 0);
            fixed (uint* p = _colours)
                Raylib.UpdateMeshBuffer(_mesh, 3, p, 4 * count * sizeof(uint), 0);
            RlMesh part = _mesh;
            part.VertexCount = 4 * count;
            part.TriangleCount = 2 * count;
            Raylib.DrawMesh(part, _material, Matrix4x4.Identity);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void UploadSprites()
    {
        byte[] pixels = _painting.Result;
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = ParticleSprites.Width,
                Height = ParticleSprites.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            _sprites = Raylib.LoadTextureFromImage(image);
        }
        // Sampled at each pixel's centre, as the triangles' colours once were.
        Raylib.SetTextureFilter(_sprites, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_sprites, TextureWrap.Clamp);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _sprites;
    }

    private void Fill(ReadOnlySpan<ParticleQuad> quads)
    {
        Vector2[] uvs = _uvs;
        uint[] colours = _colours;
        for (int q = 0; q < quads.Length; q++)
        {
            ParticleQuad quad = quads[q];
            int table = ((int)quad.Look * 2 + (quad.Additive ? 1 : 0)) * 4;
            Color32 c = quad.Color;
            uint packed = c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;
            int v = 4 * q;
            for (int k = 0; k < 4; k++)
            {
                uvs[v + k] = _cornerUvs[table + k];
                colours[v + k] = packed;
            }
        }
    }

    private void FillCornerUvs()
    {
        ReadOnlySpan<ParticleLook> looks = [ParticleLook.Soft, ParticleLook.Square, ParticleLook.Sparkle];
        ReadOnlySpan<Vector2> corners = [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];
        foreach (ParticleLook look in looks)
        {
            for (int added = 0; added < 2; added++)
                for (int k = 0; k < 4; k++)
                {
                    // A square is one colour: every corner reads its cell's middle.
                    Vector2 at = look == ParticleLook.Square ? Vector2.Zero : corners[k];
                    Vector2 uv = ParticleSprites.Uv(look, at.X, at.Y);
                    _cornerUvs[((int)look * 2 + added) * 4 + k] = uv + new Vector2(added * AddedMarker, 0f);
                }
        }
    }

    /// <summary>A mesh of <paramref name="quads"/> quads whose corners are rewritten every frame; its indices never change.</summary>
    private void Grow(int quads)
    {
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        int vertices = 4 * quads;
        var mesh = new RlMesh
        {
            VertexCount = vertices,
            TriangleCount = 2 * quads,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(quads * 6 * sizeof(ushort))),
        };
        for (int q = 0; q < quads; q++)
        {
            // As rlgl's quads: a-b-c and a-c-d.
            ushort a = (ushort)(4 * q);
            ushort* i = mesh.Indices + 6 * q;
            i[0] = a;
            i[1] = (ushort)(a + 1);
            i[2] = (ushort)(a + 2);
            i[3] = a;
            i[4] = (ushort)(a + 2);
            i[5] = (ushort)(a + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        _mesh = mesh;
        _capacity = quads;
        _uvs = new Vector2[vertices];
        _colours = new uint[vertices];
    }

    public void Dispose()
    {
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        _capacity = 0;
        // The material's maps are raylib's; the shader and the picture are ours.
        Raylib.MemFree(_material.Maps);
        Raylib.UnloadShader(_shader);
        if (_sprites.Id != 0) Raylib.UnloadTexture(_sprites);
    }
}
