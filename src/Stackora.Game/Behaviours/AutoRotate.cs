using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Behaviours;

/// <summary>Turns this object around <see cref="sourcePoint"/> about the axis <see cref="rotation"/> at <see cref="speed"/> degrees a second of game time.</summary>
public sealed class AutoRotate : Behaviour
{
    public Transform? sourcePoint;
    public float speed = 50f;
    public Vector3 rotation;

    protected override void Tick()
    {
        if (sourcePoint is null) throw new InvalidOperationException($"AutoRotate on '{Name}' has no source point; set sourcePoint in the scene.");
        Transform.RotateAround(sourcePoint.Position, rotation, speed * Time.DeltaTime);
    }
}
