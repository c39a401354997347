using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Stackora.Desktop;

/// <summary>
/// The lit shader, in variants that leave out what a run of the batch does not need (<see cref="ShaderVariant"/>): vertex colour times colDiffuse (times the bound texture for pictured surfaces), shaded
/// by up to <see cref="MaxLights"/> directional lights plus ambient. raylib binds its default attribute and
/// uniform names before linking, so the batch (DrawCube-style immediate vertices) and DrawMesh both feed it
/// without extra set-up. A vertex whose normal is zero is drawn unlit, which lets lit and unlit objects share
/// one batch and one draw call. In the batch what a surface is comes with its texture coordinates, as rlgl
/// keeps no other per-vertex channel free (it normalises normals): u as it is for a picture, shifted by
/// <see cref="RimMarker"/> for a plain cube face, whose coordinates run 0 to 1 across it and which gets a thin
/// rim so that cubes side by side read as separate cubes, and by <see cref="PlainMarker"/> for any other plain
/// surface. A rim is a shade darker than the lit face, or, for a material with a rim tone, the material's colour
/// taken towards black or white and drawn unlit; the tone rides on the rim's marker as twice its code
/// (<see cref="RimCode"/>), so u keeps its fraction. A DrawMesh says through uniforms.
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

    /// <summary>The steps of a rim tone each way; codes 1 to this are towards black, the next as many towards white.</summary>
    public const int ToneSteps = Stackora.Engine.Material.RimToneSteps;

    /// <summary>A toned rim is at least this many pixels wide, so a small cube keeps its outline.</summary>
    public const float TonedRimPixels = 1.5f;

    /// <summary>A toned rim's width as a share of the face's side, and the face-shaded line inside it.</summary>
    public const float TonedWidth = 0.035f, InnerWidth = 0.03f;

    /// <summary>Under this (rough) lightness a face's inner line is lighter than it, by this share of white.</summary>
    public const float DarkFace = 0.2f, InnerLightening = 0.28f;

    /// <summary>
    /// The code of a rim tone, 0 for none: a tone's share in whole steps, at least one, towards black as 1 to
    /// <see cref="ToneSteps"/> and towards white as the codes after. Added twice to the rim's marker, it keeps u
    /// under the plain surfaces' threshold.
    /// </summary>
    public static int RimCode(float tone)
    {
        if (tone == 0f || float.IsNaN(tone)) return 0;
        int k = Math.Clamp((int)MathF.Round(MathF.Abs(tone) * ToneSteps), 1, ToneSteps);
        return tone < 0f ? k : ToneSteps + k;
    }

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
        flat out vec3 fragRimColor;
        flat out vec3 fragInnerColor;
        flat out float fragRimPixels;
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
            fragRimColor = vec3(0.0);
            fragInnerColor = vec3(0.0);
            fragRimPixels = 0.0;
            if (batch > 0.5)
            {
                bool plain = uv.x > PLAIN_MARKER_HALF;
                bool rim = !plain && uv.x > RIM_MARKER_HALF;
                fragRim = rim ? 1.0 : 0.0;
                fragPictured = plain || rim ? 0.0 : 1.0;
                if (rim)
                {
                    // The marker, then twice the tone's code, then the coordinate across the face.
                    float shifted = uv.x - RIM_MARKER;
                    float code = floor(shifted * 0.5);
                    uv.x = shifted - 2.0 * code;
                    bool white = code > TONE_STEPS;
                    float share = (white ? code - TONE_STEPS : code) / TONE_STEPS;
                    fragRimColor = code < 0.5 ? fragColor.rgb * (1.0 - EDGE_DARKENING) : mix(base.rgb, vec3(white ? 1.0 : 0.0), share);
                    fragRimPixels = code < 0.5 ? 0.0 : TONED_RIM_PIXELS;
                    // Inside a toned rim, a line of the face's own shade (lighter on a dark face) keeps cubes side by
                    // side apart where the rim matches the face.
                    float faceLight = dot(base.rgb, vec3(0.2126, 0.7152, 0.0722));
                    fragInnerColor = faceLight < DARK_FACE ? mix(fragColor.rgb, vec3(1.0), INNER_LIGHTENING)
                        : fragColor.rgb * (1.0 - EDGE_DARKENING);
                }
                else if (plain) uv.x -= PLAIN_MARKER;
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

    // PICTURES and RIMS say what a variant draws. Software GL runs both sides of a branch on a flat input for
    // every pixel, so a variant without the texture read or the rim's arithmetic is much cheaper per pixel; the
    // renderer picks the smallest one that covers what a run of the batch holds.
    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;
        flat in float fragRim;
        flat in float fragPictured;
        flat in vec3 fragRimColor;
        flat in vec3 fragInnerColor;
        flat in float fragRimPixels;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor;
        #if PICTURES
            if (fragPictured > 0.5) c *= texture(texture0, fragTexCoord);
        #endif
        #if RIMS
            if (fragRim > 0.5)
            {
                // The rim is smoothed over one pixel whatever the face's size on the screen. The branch is the
                // same for a whole triangle, so the derivatives are well defined in it.
                vec2 aa = fwidth(fragTexCoord);
                vec2 d = min(fragTexCoord, 1.0 - fragTexCoord);
                if (fragRimPixels > 0.0)
                {
                    vec2 w = max(vec2(TONED_WIDTH), aa * fragRimPixels);
                    vec2 inner = w + max(vec2(INNER_WIDTH), aa);
                    vec2 ki = 1.0 - smoothstep(inner - aa, inner + aa, d);
                    c.rgb = mix(c.rgb, fragInnerColor, max(ki.x, ki.y));
                    vec2 k = 1.0 - smoothstep(w - aa, w + aa, d);
                    c.rgb = mix(c.rgb, fragRimColor, max(k.x, k.y));
                }
                else
                {
                    vec2 k = 1.0 - smoothstep(vec2(EDGE_WIDTH) - aa, vec2(EDGE_WIDTH) + aa, d);
                    c.rgb = mix(c.rgb, fragRimColor, max(k.x, k.y));
                }
            }
        #endif
            finalColor = c;
        }
        """;

    private sealed class Program
    {
        public required Shader Shader;
        public int Normal, Diffuse, Ambient, LightDir, LightColor, Lit, Batch, Pictured, UvTransform;
    }

    private readonly Program[] _programs = new Program[4];

    public RaylibShader()
    {
        string vertex = VertexSource
            .Replace("PLAIN_MARKER_HALF", Glsl(PlainMarker - RimMarker / 2f), StringComparison.Ordinal)
            .Replace("RIM_MARKER_HALF", Glsl(RimMarker / 2f), StringComparison.Ordinal)
            .Replace("PLAIN_MARKER", Glsl(PlainMarker), StringComparison.Ordinal)
            .Replace("RIM_MARKER", Glsl(RimMarker), StringComparison.Ordinal)
            .Replace("TONE_STEPS", Glsl(ToneSteps), StringComparison.Ordinal)
            .Replace("TONED_RIM_PIXELS", Glsl(TonedRimPixels), StringComparison.Ordinal)
            .Replace("EDGE_DARKENING", Glsl(EdgeDarkening), StringComparison.Ordinal)
            .Replace("DARK_FACE", Glsl(DarkFace), StringComparison.Ordinal)
            .Replace("INNER_LIGHTENING", Glsl(InnerLightening), StringComparison.Ordinal);
        string fragment = FragmentSource
            .Replace("EDGE_WIDTH", Glsl(EdgeWidth), StringComparison.Ordinal)
            .Replace("TONED_WIDTH", Glsl(TonedWidth), StringComparison.Ordinal)
            .Replace("INNER_WIDTH", Glsl(InnerWidth), StringComparison.Ordinal)
            .Replace("EDGE_DARKENING", Glsl(EdgeDarkening), StringComparison.Ordinal);
        try
        {
            foreach (ShaderVariant v in Enum.GetValues<ShaderVariant>())
            {
                bool pictures = v is ShaderVariant.Pictured or ShaderVariant.Full;
                bool rims = v is ShaderVariant.Rims or ShaderVariant.Full;
                // The defines go after the version line, which must come first.
                string source = fragment.Replace("#version 330\n",
                    $"#version 330\n#define PICTURES {(pictures ? 1 : 0)}\n#define RIMS {(rims ? 1 : 0)}\n", StringComparison.Ordinal);
                _programs[(int)v] = Link(vertex, source);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private static Program Link(string vertex, string fragment)
    {
        Shader shader = LoadFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lighting shader did not compile; the GL driver needs OpenGL 3.3");
        // Looked up once: the string overloads of Raylib-cs allocate native memory on every call.
        return new Program
        {
            Shader = shader,
            Normal = Location(shader, "matNormal"),
            Diffuse = Location(shader, "colDiffuse"),
            Ambient = Location(shader, "ambient"),
            LightDir = Location(shader, "lightDir"),
            LightColor = Location(shader, "lightColor"),
            Lit = Location(shader, "lit"),
            Batch = Location(shader, "batch"),
            Pictured = Location(shader, "pictured"),
            UvTransform = Location(shader, "uvTransform"),
        };
    }

    /// <summary>The variant that draws everything (pictures and rims).</summary>
    public Shader Shader => _programs[(int)ShaderVariant.Full].Shader;

    /// <summary>The program of a variant; all of them take the same uniforms, set on all at once.</summary>
    public Shader Of(ShaderVariant variant) => _programs[(int)variant].Shader;

    /// <summary>The uniforms the batch expects: world-space normals, no tint, lighting on, surfaces told apart by their coordinates.</summary>
    public void ResetForBatch()
    {
        foreach (Program p in _programs)
        {
            Raylib.SetShaderValueMatrix(p.Shader, p.Normal, Matrix4x4.Identity);
            Vector4 white = Vector4.One;
            Raylib.SetShaderValue(p.Shader, p.Diffuse, &white, ShaderUniformDataType.Vec4);
            Set(p.Shader, p.Lit, true);
            Set(p.Shader, p.Batch, true);
        }
    }

    /// <summary>For a DrawMesh: its coordinates are its own, and whether it has a picture is said here.</summary>
    public void ForMesh(bool pictured, Vector2 uvScale, Vector2 uvOffset)
    {
        var t = new Vector4(uvScale.X, uvScale.Y, uvOffset.X, uvOffset.Y);
        foreach (Program p in _programs)
        {
            Set(p.Shader, p.Batch, false);
            Set(p.Shader, p.Pictured, pictured);
            Raylib.SetShaderValue(p.Shader, p.UvTransform, &t, ShaderUniformDataType.Vec4);
        }
    }

    private static void Set(Shader shader, int location, bool on)
    {
        float v = on ? 1f : 0f;
        Raylib.SetShaderValue(shader, location, &v, ShaderUniformDataType.Float);
    }

    public void SetLit(bool lit)
    {
        foreach (Program p in _programs) Set(p.Shader, p.Lit, lit);
    }

    /// <param name="directions">Directions the light travels, world space, unit length.</param>
    public void SetLights(Vector3 ambient, ReadOnlySpan<Vector3> directions, ReadOnlySpan<Vector3> colours)
    {
        int count = Math.Min(Math.Min(directions.Length, colours.Length), MaxLights);
        Vector3* dirs = stackalloc Vector3[MaxLights];
        Vector3* cols = stackalloc Vector3[MaxLights];
        for (int i = 0; i < MaxLights; i++)
        {
            dirs[i] = i < count ? directions[i] : Vector3.UnitY;
            cols[i] = i < count ? colours[i] : Vector3.Zero;
        }
        foreach (Program p in _programs)
        {
            Raylib.SetShaderValue(p.Shader, p.Ambient, &ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValueV(p.Shader, p.LightDir, dirs, ShaderUniformDataType.Vec3, MaxLights);
            Raylib.SetShaderValueV(p.Shader, p.LightColor, cols, ShaderUniformDataType.Vec3, MaxLights);
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            if (_programs[i] is { } p && p.Shader.Id != 0) Raylib.UnloadShader(p.Shader);
            _programs[i] = null!;
        }
    }

    internal static string Glsl(float v) => v.ToString("0.0######", System.Globalization.CultureInfo.InvariantCulture);

    private static int Location(Shader shader, string name)
    {
        byte[] utf8 = Utf8Z(name);
        fixed (byte* p = utf8) return Raylib.GetShaderLocation(shader, (sbyte*)p);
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

/// <summary>What a variant of the lit shader draws beyond lit vertex colours.</summary>
internal enum ShaderVariant
{
    /// <summary>Vertex colours only: no picture, no rim.</summary>
    Colour,
    /// <summary>Pictures, no rims.</summary>
    Pictured,
    /// <summary>Rims, no pictures.</summary>
    Rims,
    /// <summary>Everything the batch can hold.</summary>
    Full,
}
