using System.Collections;
using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>
/// Slides the camera between the menu position and the board position with an eased move of about
/// 0.7 s in real time, so it also finishes while the game is paused.
/// </summary>
public sealed class ManagerCamara : Behaviour
{
    public static ManagerCamara? main;

    public Vector2 posCamaraIni = new(0f, 25f);
    public Vector2 posCamaraFin = new(0f, 0f);

    internal static void ResetStatics() => main = null;

    protected override void OnCreate()
    {
        main = this;
        Transform.Position = new Vector3(posCamaraIni.X, posCamaraIni.Y, 0f);
    }

    public void ShowField() => StartRoutine(nameof(ShowFieldRoutine), ShowFieldRoutine());

    public void HideField() => StartRoutine(nameof(HideFieldRoutine), HideFieldRoutine());

    public IEnumerator ShowFieldRoutine() => Move(new Vector3(posCamaraFin.X, posCamaraFin.Y, 0f));

    public IEnumerator HideFieldRoutine() => Move(new Vector3(posCamaraIni.X, posCamaraIni.Y, 0f));

    private IEnumerator Move(Vector3 target)
    {
        float t = 0f;
        Vector3 start = Transform.Position;
        while (t < 1f)
        {
            // Slow at both ends, fastest in the middle.
            t += (0.5f - MathF.Abs(0.5f - t) + 0.05f) * Time.UnscaledDeltaTime * 7f;
            Transform.Position = Vector3.Lerp(start, target, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
    }
}

/// <summary>Tilts the main camera while a vertical drag that began on this object is held.</summary>
public sealed class CameraDrag : Behaviour
{
    public Vector3 mouseOrigin;
    public float speed = -0.5f;

    protected override void OnPointerPress()
    {
        Vector2 p = Input.MousePosition;
        mouseOrigin = new Vector3(p.X, p.Y, 0f);
    }

    protected override void OnPointerDrag()
    {
        Camera? cam = Runtime.MainCamera;
        if (cam is null) return;
        Vector2 p = Input.MousePosition;
        Vector3 delta = new Vector3(p.X, p.Y, 0f) - mouseOrigin;
        float a = delta.Y / cam.PixelRect.Height;
        if (MathF.Abs(a) <= 0.05f) return;
        float s = MathF.Sign(a);
        Transform t = cam.Transform;
        t.RotateAround(t.Position, t.Right, s * speed);
        Vector3 e = t.EulerAngles;
        t.EulerAngles = new Vector3(e.X + s * speed, e.Y, e.Z);
        t.Position += new Vector3(0f, s * -0.4f, 0f);
        float pitch = t.EulerAngles.X;
        if (pitch >= 50f && pitch < 180f)
        {
            t.EulerAngles = new Vector3(49f, 45f, 0f);
            t.Position = new Vector3(-7f, 15.8f, -7f);
        }
        else if (pitch < 25f || pitch >= 180f)
        {
            t.EulerAngles = new Vector3(26f, 45f, 0f);
            t.Position = new Vector3(-7f, 6.4f, -7f);
        }
    }
}
