/*
 * Drives behaviours from creation to destruction for one Runtime. Activating a subtree creates and
 * activates its behaviours and queues their first Start; the update phase then calls
 * RunPendingStarts ahead of RunTicks, and RunDeferredDestroys empties the destroy queue as the
 * frame finishes. Flags on each Behaviour (Created, Activated, StartQueued, Started, IsDestroyed)
 * decide which hook may run next, so they are checked again just before a hook is called. The
 * frame passes walk snapshots because hooks can change the queues beneath them.
 */
namespace Stackora.Engine;

/// <summary>
/// Calls behaviours' hooks in guarded pairs and in two passes: every behaviour of a subtree is created
/// before any of them is activated, so objects that appear together can see each other.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime _rt;
    /// <summary>
    /// Filled at creation and trimmed at destruction. A deactivated behaviour stays listed, and
    /// RunTicks skips it.
    /// </summary>
    private readonly List<Behaviour> _ticking = new();
    private Behaviour[] _tickBuffer = new Behaviour[64];
    private readonly List<Behaviour> _pendingStart = new();
    private Behaviour[] _startBuffer = new Behaviour[64];
    // Hooks may activate or destroy other objects while a list is in use, so each call rents its own.
    private readonly Stack<List<Behaviour>> _lists = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private SceneObject[] _destroyBuffer = new SceneObject[16];

    public Lifecycle(Runtime rt) => _rt = rt;

    public int TickingCount => _ticking.Count;

    // ---- activation ----

    public void SubtreeActivated(SceneObject root)
    {
        List<Behaviour> list = Rent();
        CollectActive(root, list);
        RunCreateAndActivate(list);
        Return(list);
    }

    public void SubtreeDeactivated(SceneObject root)
    {
        List<Behaviour> list = Rent();
        // Takes inactive objects too; Deactivate ignores a behaviour that was not activated, so
        // the list needs no filter.
        CollectAll(root, list);
        for (int i = 0; i < list.Count; i++) Deactivate(list[i]);
        Return(list);
    }

    public void BehaviourAdded(Behaviour b)
    {
        List<Behaviour> one = Rent();
        one.Add(b);
        RunCreateAndActivate(one);
        Return(one);
    }

    private List<Behaviour> Rent() => _lists.Count > 0 ? _lists.Pop() : new List<Behaviour>();

    private void Return(List<Behaviour> list)
    {
        list.Clear();
        _lists.Push(list);
    }

    public void BehaviourEnabledChanged(Behaviour b)
    {
        // Under an inactive object only the Enabled flag matters for now; SubtreeActivated reads
        // it when the object becomes active.
        if (!b.SceneObject.ActiveInHierarchy) return;
        if (b.Enabled) BehaviourAdded(b);
        else Deactivate(b);
    }

    internal void RunCreateAndActivate(List<Behaviour> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            Behaviour b = list[i];
            // Enabled is not tested here: a disabled behaviour on an active object still gets
            // OnCreate, and only its activation waits.
            if (b.Created || !b.IsAlive || !b.SceneObject.ActiveInHierarchy) continue;
            // Set before the hook, so a nested activation started from OnCreate does not create
            // this behaviour a second time.
            b.Created = true;
            b.HasTick = b.ComponentType.HasTick;
            b.HasLateTick = b.ComponentType.HasLateTick;
            if (b.HasTick || b.HasLateTick) _ticking.Add(b);
            b.OnCreate();
        }
        for (int i = 0; i < list.Count; i++)
        {
            Behaviour b = list[i];
            // Everything is tested again because any OnCreate or OnActivate before this point may
            // have disabled, deactivated or destroyed this behaviour.
            if (!b.Created || b.Activated || !b.Enabled || !b.IsAlive || !b.SceneObject.ActiveInHierarchy) continue;
            b.Activated = true;
            b.OnActivate();
            // StartQueued keeps a behaviour that is switched off and on before its first frame
            // from being queued twice.
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                _pendingStart.Add(b);
            }
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.Activated) return;
        // Cleared before the hook, so a nested call returns at the guard. Routines stop here, but
        // delayed calls keep running until the behaviour is destroyed.
        b.Activated = false;
        _rt.Routines.StopAll(b);
        b.OnDeactivate();
    }

    private static void CollectActive(SceneObject o, List<Behaviour> into)
    {
        // An inactive object ends the descent, since nothing below it can be active in the
        // hierarchy.
        if (!o.ActiveInHierarchy) return;
        for (int i = 0; i < o.Components.Count; i++)
            if (o.Components[i] is Behaviour b) into.Add(b);
        for (int i = 0; i < o.Transform.ChildCount; i++) CollectActive(o.Transform.GetChild(i).SceneObject, into);
    }

    private static void CollectAll(SceneObject o, List<Behaviour> into)
    {
        for (int i = 0; i < o.Components.Count; i++)
            if (o.Components[i] is Behaviour b) into.Add(b);
        for (int i = 0; i < o.Transform.ChildCount; i++) CollectAll(o.Transform.GetChild(i).SceneObject, into);
    }

    // ---- frame passes ----

    public void RunPendingStarts()
    {
        int n = Snapshot.Take(_pendingStart, ref _startBuffer);
        if (n == 0) return;
        // Emptied before any hook runs, so behaviours queued by a Start wait for the next call
        // instead of joining this one.
        _pendingStart.Clear();
        for (int i = 0; i < n; i++)
        {
            Behaviour b = _startBuffer[i];
            // Drops the reference so the reused buffer does not keep a destroyed behaviour in
            // memory.
            _startBuffer[i] = null!;
            if (!b.IsAlive || b.Started) { b.StartQueued = false; continue; }
            if (!b.Activated)
            {
                // Deactivated before its first frame: it starts when it is active again.
                b.StartQueued = false;
                continue;
            }
            b.StartQueued = false;
            b.Started = true;
            b.Start();
        }
    }

    public void RunTicks(bool late)
    {
        int n = Snapshot.Take(_ticking, ref _tickBuffer);
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = _tickBuffer[i];
            _tickBuffer[i] = null!;
            // Nothing ticks before its Start. A behaviour created during the early tick pass is in
            // the late pass's snapshot, but is skipped there because its Start runs next frame.
            if (!b.Started || !b.Activated || !b.IsAlive) continue;
            if (late) { if (b.HasLateTick) b.LateTick(); }
            else if (b.HasTick) b.Tick();
        }
    }

    // ---- destruction ----

    public void QueueDestroy(SceneObject o)
    {
        // An object can be queued once only, however often its destruction is requested in a
        // frame.
        if (!o.IsAlive || o.DestroyQueued) return;
        o.DestroyQueued = true;
        _destroyQueue.Add(o);
    }

    public void RunDeferredDestroys()
    {
        int n = Snapshot.Take(_destroyQueue, ref _destroyBuffer);
        if (n == 0) return;
        // Objects queued by a hook during this pass go into the emptied list and are destroyed on
        // the next call.
        _destroyQueue.Clear();
        for (int i = 0; i < n; i++)
        {
            SceneObject o = _destroyBuffer[i];
            _destroyBuffer[i] = null!;
            DestroyNow(o);
        }
    }

    public void DestroyNow(SceneObject o)
    {
        if (!o.IsAlive) return;
        // Deactivation comes first, so an active behaviour gets OnDeactivate before OnDestroyed,
        // with the subtree still attached.
        if (o.ActiveInHierarchy) SubtreeDeactivated(o);
        List<Behaviour> behaviours = Rent();
        CollectAll(o, behaviours);
        for (int i = 0; i < behaviours.Count; i++)
        {
            Behaviour b = behaviours[i];
            _rt.Routines.StopAll(b);
            _rt.Routines.CancelInvoke(b, null);
            // A behaviour that never got OnCreate gets no OnDestroyed either; MarkDead still flags
            // it.
            if (b.Created && !b.IsDestroyed)
            {
                // Set before the hook, so destroying the same component from inside OnDestroyed
                // returns at once.
                b.IsDestroyed = true;
                b.OnDestroyed();
            }
        }
        Return(behaviours);
        o.Transform.DetachForDestroy();
        o.Scene?.RemoveRoot(o);
        o.SetSceneOfRoot(null);
        // Comes last: until here the objects still count as alive, so the hooks above can use them
        // and their hierarchy.
        MarkDead(o);
    }

    private void MarkDead(SceneObject o)
    {
        o.IsAlive = false;
        for (int i = 0; i < o.Components.Count; i++)
        {
            Component c = o.Components[i];
            c.IsDestroyed = true;
            _rt.Registry.Removed(c);
            // RunTicks walks its own copy, so removing an entry in the middle of a pass does not
            // shift the behaviours still to be ticked.
            if (c is Behaviour b) _ticking.Remove(b);
        }
        for (int i = 0; i < o.Transform.ChildCount; i++) MarkDead(o.Transform.GetChild(i).SceneObject);
    }

    /// <summary>
    /// Takes effect at once, unlike QueueDestroy. The order matches DestroyNow: deactivate, stop
    /// timed work, flag as destroyed, call the last hook, then unregister.
    /// </summary>
    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.Activated) Deactivate(b);
            _rt.Routines.StopAll(b);
            _rt.Routines.CancelInvoke(b, null);
            // Already gone when its last hook runs, as for a whole object: nothing new can start on it.
            b.IsDestroyed = true;
            if (b.Created) b.OnDestroyed();
            _ticking.Remove(b);
        }
        c.IsDestroyed = true;
        _rt.Registry.Removed(c);
        c.SceneObject.RemoveComponent(c);
    }
}
