using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Stackora.Desktop;

/// <summary>
/// The one lit shader: vertex colour times colDiffuse (times the bound texture for pictured surfaces), shaded
/// by up to <see cref="MaxLights"/> directional lights plus ambient. raylib binds its default attribute and
/// uniform names before linking, so the batch (DrawCube-style immediate vertices) and DrawMesh both feed it
/// without extra set-up. A vertex whose normal is zero is drawn unlit, which lets lit and unlit objects share
/// one batch and one draw call. In the batch what a surface is comes with its texture coordinates, as rlgl
/// keeps no other per-vertex channel free (it normalises normals): u as it is for a picture, shifted by
/// <see cref="RimMarker"/> for a plain cube face, whose coordinates run 0 to 1 across it and which gets a thin
/// darker rim so that cubes side by side read as separate cubes, and by <see cref="PlainMarker"/> for any
/// other plain surface. A DrawMesh says through uniforms.
/// </summary>
internal sealed unsafe class RaylibShader : IDisposable
{
    public const int MaxLights = 4;

    /// <summary>The rim's width, as a share of the face's side.</summary>
    public const float EdgeWidth = 0.045f;

    /// <summary>How much darker the rim is than the face.</summary>
    public const float EdgeDarkening = 0.3f;

    /// <summary>
    /// Added to u for a plain cube face with a rim. Far beyond any tiling, and small enough that a float still
    /// holds u to a few ten-thousandths.
    /// </summary>
    public const float RimMarker = 1024f;

    /// <summary>Added to u for a plain surface without a rim: no texture is read for it.</summary>
    public const float PlainMarker = 2048f;

    // Lit per vertex: cube faces are flat, so this matches per-pixel light there. Software GL (llvmpipe)
    // spends most of a frame in the fragment shader, so that reads the texture and works out the rim only
    // for the surfaces that have them (flat per triangle, so whole blocks of pixels skip the work).
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform float lit;
        uniform float batch;
        uniform float pictured;
        uniform vec4 uvTransform;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        flat out float fragRim;
        flat out float fragPictured;
        void main()
        {
            vec3 n = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            float len2 = dot(n, n);
            vec3 shade = vec3(1.0);
            if (lit > 0.5 && len2 > 1e-8)
            {
                n *= inversesqrt(len2);
                // Unused lights have a black colour.
                shade = ambient
                    + lightColor[0] * max(dot(n, -lightDir[0]), 0.0)
                    + lightColor[1] * max(dot(n, -lightDir[1]), 0.0)
                    + lightColor[2] * max(dot(n, -lightDir[2]), 0.0)
                    + lightColor[3] * max(dot(n, -lightDir[3]), 0.0);
            }
            vec4 base = vertexColor * colDiffuse;
            fragColor = vec4(base.rgb * shade, base.a);
            vec2 uv = vertexTexCoord;
            if (batch > 0.5)
            {
                bool plain = uv.x > PLAIN_MARKER_HALF;
                bool rim = !plain && uv.x > RIM_MARKER_HALF;
                fragRim = rim ? 1.0 : 0.0;
                fragPictured = plain || rim ? 0.0 : 1.0;
                uv.x -= plain ? PLAIN_MARKER : rim ? RIM_MARKER : 0.0;
            }
            else
            {
                fragRim = 0.0;
                fragPictured = pictured;
                // The material's tiling and offset (the texture repeats when they are set).
                uv = uv * uvTransform.xy + uvTransform.zw;
            }
            fragTexCoord = uv;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;
        flat in float fragRim;
        flat in float fragPictured;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor;
            if (fragPictured > 0.5) c *= texture(texture0, fragTexCoord);
            if (fragRim > 0.5)
            {
                // The rim is smoothed over one pixel whatever the face's size on the screen. The branch is the
                // same for a whole triangle, so the derivatives are well defined in it.
                vec2 aa = fwidth(fragTexCoord);
                vec2 d = min(fragTexCoord, 1.0 - fragTexCoord);
                vec2 k = 1.0 - smoothstep(vec2(EDGE_WIDTH) - aa, vec2(EDGE_WIDTH) + aa, d);
                c.rgb *= 1.0 - EDGE_DARKENING * max(k.x, k.y);
            }
            finalColor = c;
        }
        """;

    private readonly int _locNormal, _locDiffuse, _locAmbient, _locLightDir, _locLightColor, _locLit, _locBatch, _locPictured, _locUvTransform;

    public RaylibShader()
    {
        string vertex = VertexSource
            .Replace("PLAIN_MARKER_HALF", Glsl(PlainMarker - RimMarker / 2f), StringComparison.Ordinal)
            .Replace("RIM_MARKER_HALF", Glsl(RimMarker / 2f), StringComparison.Ordinal)
            .Replace("PLAIN_MARKER", Glsl(PlainMarker), StringComparison.Ordinal)
            .Replace("RIM_MARKER", Glsl(RimMarker), StringComparison.Ordinal);
        string fragment = FragmentSource
            .Replace("EDGE_WIDTH", Glsl(EdgeWidth), StringComparison.Ordinal)
            .Replace("EDGE_DARKENING", Glsl(EdgeDarkening), StringComparison.Ordinal);
        Shader = LoadFromMemory(vertex, fragment);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lighting shader did not compile; the GL driver needs OpenGL 3.3");
        // Looked up once: the string overloads of Raylib-cs allocate native memory on every call.
        _locNormal = Location("matNormal");
        _locDiffuse = Location("colDiffuse");
        _locAmbient = Location("ambient");
        _locLightDir = Location("lightDir");
        _locLightColor = Location("lightColor");
        _locLit = Location("lit");
        _locBatch = Location("batch");
        _locPictured = Location("pictured");
        _locUvTransform = Location("uvTransform");
    }

    public Shader Shader { get; }

    /// <summary>The uniforms the batch expects: world-space normals, no tint, lighting on, surfaces told apart by their coordinates.</summary>
    public void ResetForBatch()
    {
        Raylib.SetShaderValueMatrix(Shader, _locNormal, Matrix4x4.Identity);
        Vector4 white = Vector4.One;
        Raylib.SetShaderValue(Shader, _locDiffuse, &white, ShaderUniformDataType.Vec4);
        SetLit(true);
        Set(_locBatch, true);
    }

    /// <summary>For a DrawMesh: its coordinates are its own, and whether it has a picture is said here.</summary>
    public void ForMesh(bool pictured, Vector2 uvScale, Vector2 uvOffset)
    {
        Set(_locBatch, false);
        Set(_locPictured, pictured);
        var t = new Vector4(uvScale.X, uvScale.Y, uvOffset.X, uvOffset.Y);
        Raylib.SetShaderValue(Shader, _locUvTransform, &t, ShaderUniformDataType.Vec4);
    }

    private void Set(int location, bool on)
    {
        float v = on ? 1f : 0f;
        Raylib.SetShaderValue(Shader, location, &v, ShaderUniformDataType.Float);
    }

    public void SetLit(bool lit)
    {
        float v = lit ? 1f : 0f;
        Raylib.SetShaderValue(Shader, _locLit, &v, ShaderUniformDataType.Float);
    }

    /// <param name="directions">Directions the light travels, world space, unit length.</param>
    public void SetLights(Vector3 ambient, ReadOnlySpan<Vector3> directions, ReadOnlySpan<Vector3> colours)
    {
        Raylib.SetShaderValue(Shader, _locAmbient, &ambient, ShaderUniformDataType.Vec3);
        int count = Math.Min(Math.Min(directions.Length, colours.Length), MaxLights);
        Vector3* dirs = stackalloc Vector3[MaxLights];
        Vector3* cols = stackalloc Vector3[MaxLights];
        for (int i = 0; i < MaxLights; i++)
        {
            dirs[i] = i < count ? directions[i] : Vector3.UnitY;
            cols[i] = i < count ? colours[i] : Vector3.Zero;
        }
        Raylib.SetShaderValueV(Shader, _locLightDir, dirs, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(Shader, _locLightColor, cols, ShaderUniformDataType.Vec3, MaxLights);
    }

    public void Dispose()
    {
        if (Shader.Id != 0) Raylib.UnloadShader(Shader);
    }

    internal static string Glsl(float v) => v.ToString("0.0######", System.Globalization.CultureInfo.InvariantCulture);

    private int Location(string name)
    {
        byte[] utf8 = Utf8Z(name);
        fixed (byte* p = utf8) return Raylib.GetShaderLocation(Shader, (sbyte*)p);
    }

    internal static Shader LoadFromMemory(string vs, string fs)
    {
        byte[] v = Utf8Z(vs), f = Utf8Z(fs);
        fixed (byte* pv = v)
        fixed (byte* pf = f)
            return Raylib.LoadShaderFromMemory((sbyte*)pv, (sbyte*)pf);
    }

    internal static byte[] Utf8Z(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
