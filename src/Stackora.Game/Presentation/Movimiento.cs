using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Presentation;

/// <summary>Sends its object leftwards at <see cref="speed"/> on each activation and schedules <see cref="Die"/>.</summary>
public sealed class Movimiento : Behaviour
{
    public int speed = 10;
    public float lifeTime = 1f;

    protected override void OnActivate()
    {
        Rigidbody2D? body = GetComponent<Rigidbody2D>();
        if (body is not null) body.Velocity = new Vector2(-speed, 0f);
        Invoke(nameof(Die), lifeTime);
    }

    protected override void OnDeactivate() => CancelInvoke(nameof(Die));

    /// <summary>
    /// The end of the run. It returns nothing to the pool: an object that moves this way also carries
    /// an <see cref="AutoDie"/> (or is taken back by its owner), and a second return would hand it out twice.
    /// </summary>
    public void Die()
    {
    }
}
