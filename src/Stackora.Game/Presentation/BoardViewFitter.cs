using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Presentation;

/// <summary>
/// Frames the board and the three waiting places in an orthographic view at any window shape: the view
/// is sized to hold all of them, centred across, and set a little low so the counters have room above.
/// </summary>
public sealed class BoardViewFitter : Behaviour
{
    public float margin = 0.7f;

    /// <summary>Share of the spare height kept below the pieces (the rest goes above the board).</summary>
    public float spareBelow = 0.3f;

    public float distance = 40f;

    private static readonly Vector3[] Corners = BuildCorners();
    private Camera? _camera;
    private int _w, _h;
    private Quaternion _rot;

    protected override void OnCreate() => _camera = SceneObject.GetComponent<Camera>();

    protected override void OnActivate() => _w = -1;

    protected override void LateTick()
    {
        if (_camera is null) return;
        Screen s = Runtime.Screen;
        Quaternion rot = Transform.localRotation;
        if (s.Width == _w && s.Height == _h && rot == _rot) return;
        _w = s.Width;
        _h = s.Height;
        _rot = rot;
        Fit(_camera);
    }

    public void Fit(Camera cam)
    {
        Quaternion q = Transform.localRotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, q);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, q);
        float rMin = float.MaxValue, rMax = float.MinValue, uMin = float.MaxValue, uMax = float.MinValue, fMin = float.MaxValue;
        foreach (Vector3 p in Corners)
        {
            float r = Vector3.Dot(p, right), u = Vector3.Dot(p, up), f = Vector3.Dot(p, fwd);
            rMin = MathF.Min(rMin, r); rMax = MathF.Max(rMax, r);
            uMin = MathF.Min(uMin, u); uMax = MathF.Max(uMax, u);
            fMin = MathF.Min(fMin, f);
        }
        float aspect = cam.aspect;
        float halfH = MathF.Max((uMax - uMin) * 0.5f + margin, ((rMax - rMin) * 0.5f + margin) / aspect);
        float spare = 2f * halfH - (uMax - uMin) - 2f * margin;
        float cr = (rMin + rMax) * 0.5f;
        float cu = uMin + halfH - margin - spare * spareBelow;
        cam.orthographic = true;
        cam.orthographicSize = halfH;
        Transform.localPosition = right * cr + up * cu + fwd * (fMin - distance);
    }

    private static Vector3[] BuildCorners()
    {
        var pts = new List<Vector3>();
        void Box(float x0, float z0, float x1, float z1)
        {
            foreach (float x in new[] { x0, x1 })
            foreach (float z in new[] { z0, z1 })
            foreach (float y in new[] { -1.1f, 1.2f })
                pts.Add(new Vector3(x, y, z));
        }
        // The board on its slab (see "Plano"), then the three waiting places.
        Box(-0.7f, -0.7f, 8.7f, 8.7f);
        Box(-5.5f, 0.3f, -2.5f, 3.3f);
        Box(-5f, -5f, -2f, -2f);
        Box(0.3f, -5.5f, 3.3f, -2.5f);
        return pts.ToArray();
    }
}
