using Stackora.Engine;

namespace Stackora.Game.Presentation;

/// <summary>Returns its pooled object to the shared pool <see cref="lifeTime"/> seconds after each activation.</summary>
public sealed class AutoDie : Behaviour
{
    public float lifeTime = 1f;

    protected override void OnActivate() => Invoke(nameof(Die), lifeTime);

    protected override void OnDeactivate() => CancelInvoke(nameof(Die));

    public void Die()
    {
        ObjectPool? pool = ObjectPool.current;
        if (pool is null) return;
        if (SceneObject.Alive()) pool.PoolObject(SceneObject);
        // Taken back, the object now sits under the pool's container, which matches no template; so this
        // only acts when the object itself is not a pooled kind but a part of one.
        Transform? parent = Transform.Parent;
        if (parent is not null) pool.PoolObject(parent.SceneObject);
    }
}
