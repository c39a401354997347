using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Presentation;

/// <summary>
/// A two-colour vertical gradient behind the scene. Each activation throws away the gradient camera and
/// quad of the last one and builds them again: a camera that draws first and sees only the gradient's
/// layer, and a quad that fills its view one unit in front of it. The host camera then keeps what was
/// drawn before it and only clears depth. Switching the behaviour off and on therefore paints a fresh sky,
/// in new colours when the random switches are set.
/// </summary>
public sealed class GradientBackground : Behaviour
{
    public const string CameraObjectName = "Gradient Cam";
    public const string PlaneObjectName = "Gradient Plane";
    public const string GradientTag = "CAMARA";
    public const string NoCameraError = "Must attach GradientBackground script to the camera";

    /// <summary>The quad's corners: it fills the height of a 60-degree view at one unit, and far more than its width.</summary>
    internal static readonly Vector3[] QuadVertices =
    [
        new(-100f, 0.577f, 1f),
        new(100f, 0.577f, 1f),
        new(-100f, -0.577f, 1f),
        new(100f, -0.577f, 1f),
    ];

    internal static readonly int[] QuadTriangles = [0, 1, 2, 1, 3, 2];

    internal const float QuadHeightScale = 1.001f;

    public Color topColor = new(0f, 0f, 1f, 1f);
    public bool randomtop;
    public Color bottomColor = new(1f, 1f, 1f, 1f);
    public bool randombottom;

    /// <summary>The look the gradient's material starts from; it is always drawn unlit, in the quad's own colours.</summary>
    public Material? Shader;

    public int gradientLayer = 7;

    // The sky has a random source of its own, seeded from the run's seed: a seed still replays the colours,
    // and the pieces drawn at a round start do not depend on whether the sky is random.
    private Rng? _random;

    private readonly List<SceneObject> _found = new();

    protected override void OnActivate()
    {
        Runtime.FindObjectsWithTag(GradientTag, _found);
        for (int i = 0; i < _found.Count; i++) Runtime.DestroyImmediate(_found[i]);
        _found.Clear();

        if (randomtop) topColor = Random.ColorHSV(0f, 1f, 0f, 1f, 0.5f, 1f);
        if (randombottom) bottomColor = Random.ColorHSV(0f, 1f, 0.3f, 1f, 0.3f, 0.7f);
        gradientLayer = Math.Clamp(gradientLayer, 0, 31);

        Camera? host = SceneObject.GetComponent<Camera>();
        if (host is null)
        {
            Log.Write(NoCameraError);
            return;
        }

        int layerBit = 1 << gradientLayer;
        host.ClearFlags = CameraClearFlags.Depth;
        host.CullingMask &= ~layerBit;

        SceneObject camObj = Runtime.CreateObject(CameraObjectName, Transform);
        var cam = camObj.AddComponent<Camera>();
        cam.Depth = host.Depth - 1f;
        cam.CullingMask = layerBit;

        var mesh = new Mesh("Gradient")
        {
            Vertices = (Vector3[])QuadVertices.Clone(),
            Colors = [topColor, topColor, bottomColor, bottomColor],
            Indices = (int[])QuadTriangles.Clone(),
        };
        mesh.MarkChanged();

        Material material = Shader is null ? new Material("Gradient") : new Material(Shader) { Name = "Gradient" };
        material.Color = Color.White;
        material.Unlit = true;

        SceneObject plane = Runtime.CreateObject(PlaneObjectName, Transform);
        var renderer = plane.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        plane.Layer = gradientLayer;

        camObj.Tag = GradientTag;
        plane.Tag = GradientTag;
        // Children of the host at its own place: they move and turn with it, the quad always in front.
        camObj.Transform.LocalPosition = Vector3.Zero;
        camObj.Transform.LocalRotation = Quaternion.Identity;
        plane.Transform.LocalPosition = Vector3.Zero;
        plane.Transform.LocalRotation = Quaternion.Identity;
        // 0.577 falls just short of tan 30 degrees (0.57735): on a tall screen the clear colour showed as a
        // pixel row at the top and bottom. A hair of extra height closes the seam.
        plane.Transform.LocalScale = new Vector3(1f, QuadHeightScale, 1f);
    }

    private Rng Random => _random ??= new Rng(unchecked(Runtime.Random.Seed * 0x5851F42D + 0x14057B7E));
}
