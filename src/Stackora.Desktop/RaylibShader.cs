using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Stackora.Desktop;

/// <summary>
/// The one lit shader: vertex colour times colDiffuse, shaded by up to <see cref="MaxLights"/> directional
/// lights plus ambient. raylib binds its default attribute and uniform names before linking, so the batch
/// (DrawCube-style immediate vertices) and DrawMesh both feed it without extra set-up. A vertex whose
/// normal is zero is drawn unlit, which lets lit and unlit objects share one batch and one draw call.
/// </summary>
internal sealed unsafe class RaylibShader : IDisposable
{
    public const int MaxLights = 4;

    // Lit per vertex: cube faces are flat, so this matches per-pixel light there, and software GL
    // (llvmpipe) spends most of a frame in the fragment shader, which is left a plain copy.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform float lit;
        out vec4 fragColor;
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
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly int _locNormal, _locDiffuse, _locAmbient, _locLightDir, _locLightColor, _locLit;

    public RaylibShader()
    {
        Shader = LoadFromMemory(VertexSource, FragmentSource);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lighting shader did not compile; the GL driver needs OpenGL 3.3");
        // Looked up once: the string overloads of Raylib-cs allocate native memory on every call.
        _locNormal = Location("matNormal");
        _locDiffuse = Location("colDiffuse");
        _locAmbient = Location("ambient");
        _locLightDir = Location("lightDir");
        _locLightColor = Location("lightColor");
        _locLit = Location("lit");
    }

    public Shader Shader { get; }

    /// <summary>The uniforms the batch expects: world-space normals, no tint, lighting on.</summary>
    public void ResetForBatch()
    {
        Raylib.SetShaderValueMatrix(Shader, _locNormal, Matrix4x4.Identity);
        Vector4 white = Vector4.One;
        Raylib.SetShaderValue(Shader, _locDiffuse, &white, ShaderUniformDataType.Vec4);
        SetLit(true);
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

    private int Location(string name)
    {
        byte[] utf8 = Utf8Z(name);
        fixed (byte* p = utf8) return Raylib.GetShaderLocation(Shader, (sbyte*)p);
    }

    private static Shader LoadFromMemory(string vs, string fs)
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
