using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Behaviours;

/// <summary>Keeps this object level with <see cref="target"/> along x (plus <see cref="xOffset"/>), leaving its own y and z.</summary>
public sealed class CameraFollow : Behaviour
{
    public Transform? target;
    public float xOffset;

    protected override void Tick()
    {
        if (target is null) throw new InvalidOperationException($"CameraFollow on '{Name}' has no target; set target in the scene.");
        Vector3 p = Transform.Position;
        Transform.Position = new Vector3(target.Position.X + xOffset, p.Y, p.Z);
    }
}
