using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Behaviours;

/// <summary>
/// Drags whatever object the primary button goes down on (any collider under the pointer), keeping it at the
/// height of the puzzle's cubes: each frame of the drag the object is put under the pointer at y 0.6 plus the
/// offset taken at the grab. Letting go ends the drag.
/// </summary>
public sealed class DragDropScript : Behaviour
{
    public const float DragHeight = 0.6f;

    public SceneObject? getTarget;
    public bool isMouseDragging;
    public Vector3 offsetValue;
    public Vector3 positionOfScreen;

    protected override void Tick()
    {
        Camera? cam = Runtime.MainCamera;
        Input input = Input;
        Vector2 mouse = input.MousePosition;
        if (input.GetMouseButtonDown(0) && cam is not null)
        {
            Ray ray = cam.ScreenPointToRay(mouse);
            getTarget = Runtime.Physics.Raycast(ray, out RaycastHit hit) ? hit.SceneObject : null;
            if (getTarget is not null)
            {
                isMouseDragging = true;
                Vector3 at = getTarget.Transform.Position;
                positionOfScreen = cam.WorldToScreenPoint(at);
                offsetValue = at - cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, positionOfScreen.Z));
            }
        }

        if (input.GetMouseButtonUp(0))
        {
            isMouseDragging = false;
        }
        else if (isMouseDragging && cam is not null)
        {
            // The grabbed object may have gone since; the drag ends with it.
            if (!getTarget.Alive())
            {
                isMouseDragging = false;
                return;
            }
            Vector3 w = cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, positionOfScreen.Z));
            getTarget!.Transform.Position = new Vector3(w.X, DragHeight, w.Z) + offsetValue;
        }
    }
}
