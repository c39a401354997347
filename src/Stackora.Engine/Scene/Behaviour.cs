using System.Collections;

namespace Stackora.Engine;

/// <summary>
/// Game code attached to a scene object. Hooks, in order: <see cref="OnCreate"/> once, the first time the
/// object is active in the hierarchy; <see cref="OnActivate"/> each time it becomes active (and enabled);
/// <see cref="Start"/> once, before the first <see cref="Tick"/>; then every frame the pointer hooks,
/// <see cref="Tick"/> and <see cref="LateTick"/>; <see cref="OnDeactivate"/> each time it stops being active;
/// <see cref="OnDestroyed"/> once at the end. Routines stop when the object is deactivated or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Created;
    internal bool Activated;
    internal bool Started;
    internal bool StartQueued;
    internal bool HasTick;
    internal bool HasLateTick;

    public Time Time => Runtime.Time;
    public Input Input => Runtime.Input;
    public Log Log => Runtime.Log;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnActivate() { }
    protected internal virtual void Start() { }
    protected internal virtual void Tick() { }
    protected internal virtual void LateTick() { }
    protected internal virtual void OnDeactivate() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>The primary pointer went down over this object's collider.</summary>
    protected internal virtual void OnPointerPress() { }

    /// <summary>Each later frame while the press that began on this object's collider lasts.</summary>
    protected internal virtual void OnPointerDrag() { }

    /// <summary>The press that began on this object's collider ended, wherever the pointer is.</summary>
    protected internal virtual void OnPointerRelease() { }

    internal override void OnEnabledChanged()
    {
        if (!IsAlive) return;
        SceneObject.Runtime.Lifecycle.BehaviourEnabledChanged(this);
    }

    // ---- routines and delayed calls ----

    /// <summary>Runs the routine's first step at once; later steps follow its waits.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine, null);

    /// <summary>Starts a routine that <see cref="StopRoutine(string)"/> can stop by name.</summary>
    public Routine StartRoutine(string name, IEnumerator routine) => Runtime.Routines.Start(this, routine, name);

    public void StopRoutine(string name) => Runtime.Routines.StopByName(this, name);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => Runtime.Routines.Invoke(this, methodName, seconds, -1f);

    public void InvokeRepeating(string methodName, float seconds, float repeatRate) =>
        Runtime.Routines.Invoke(this, methodName, seconds, repeatRate);

    public void CancelInvoke(string methodName) => Runtime.Routines.CancelInvoke(this, methodName);
    public void CancelInvoke() => Runtime.Routines.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => Runtime.Routines.IsInvoking(this, methodName);
}
