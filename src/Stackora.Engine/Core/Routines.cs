using System.Collections;
using System.Reflection;

namespace Stackora.Engine;

/// <summary>Waits a routine can yield. Instances are immutable, so one instance can be yielded again and again.</summary>
public abstract class Wait
{
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static readonly Wait NextFrame = new NextFrameWait();

    private sealed class EndOfFrameWait : Wait { }
    private sealed class NextFrameWait : Wait { }
}

/// <summary>Resumes at the first frame at which this much game (scaled) time has passed.</summary>
public sealed class WaitForSeconds : Wait
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes at the first frame at which this much real (unscaled) time has passed.</summary>
public sealed class WaitForSecondsRealtime : Wait
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Something that finishes later: a scene load, an advert load.</summary>
public interface IOperation
{
    bool IsDone { get; }
    float Progress { get; }
}

public enum RoutineState { Running, Waiting, Done, Stopped }

/// <summary>A started routine. The handle keeps its own state, so stopping it twice or late is harmless.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly Behaviour Owner;
    internal readonly string? Name;
    internal int LastStepFrame;
    internal WaitKind Kind;
    internal double WaitUntil;
    internal IOperation? Operation;
    internal Routine? Awaited;

    internal Routine(Behaviour owner, string? name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        Stack.Push(body);
    }

    public RoutineState State { get; internal set; } = RoutineState.Running;
    public bool IsFinished => State is RoutineState.Done or RoutineState.Stopped;

    public void Stop()
    {
        if (IsFinished) return;
        State = RoutineState.Stopped;
        Stack.Clear();
    }
}

internal enum WaitKind { NextFrame, ScaledSeconds, UnscaledSeconds, EndOfFrame, Operation, Routine }

/// <summary>
/// Runs routines and delayed calls. A routine takes its first step when started and never more than one
/// step in a frame; waits for seconds end at the first frame at which the time has passed.
/// </summary>
public sealed class RoutineScheduler
{
    // Float frame times summed in double can fall a hair short of a whole wait; this keeps
    // a 0.5 s wait at 60 frames per second to exactly 30 frames.
    private const double Epsilon = 1e-5;

    private readonly Runtime _rt;
    private readonly List<Routine> _routines = new();
    private Routine[] _buffer = new Routine[32];
    private readonly List<DelayedCall> _calls = new();
    private DelayedCall[] _callBuffer = new DelayedCall[16];

    internal RoutineScheduler(Runtime rt) => _rt = rt;

    public int ActiveCount => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, name, body);
        if (!owner.IsActiveAndEnabled)
        {
            // Like its hooks, a routine needs a live, active owner.
            r.State = RoutineState.Stopped;
            return r;
        }
        _routines.Add(r);
        Step(r);
        return r;
    }

    internal void StopByName(Behaviour owner, string name)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            Routine r = _routines[i];
            if (r.Owner == owner && r.Name == name) r.Stop();
        }
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) _routines[i].Stop();
    }

    /// <summary>Resumes routines waiting for the next frame, for time, for an operation or another routine.</summary>
    internal void RunFramePass() => RunPass(endOfFrame: false);

    internal void RunEndOfFramePass() => RunPass(endOfFrame: true);

    private void RunPass(bool endOfFrame)
    {
        int n = Snapshot.Take(_routines, ref _buffer);
        if (n == 0) return;
        int frame = _rt.Time.FrameCount;
        for (int i = 0; i < n; i++)
        {
            Routine r = _buffer[i];
            _buffer[i] = null!;
            if (r.IsFinished || r.LastStepFrame == frame) continue;
            if (!r.Owner.IsAlive)
            {
                // Timed work ends with its owner, even work its last hooks started.
                r.Stop();
                continue;
            }
            if ((r.Kind == WaitKind.EndOfFrame) != endOfFrame) continue;
            if (!Ready(r)) continue;
            Step(r);
        }
        if (!endOfFrame) return;
        _routines.RemoveAll(static r => r.IsFinished);
    }

    private bool Ready(Routine r) => r.Kind switch
    {
        WaitKind.NextFrame or WaitKind.EndOfFrame => true,
        WaitKind.ScaledSeconds => _rt.Time.TimeAsDouble >= r.WaitUntil - Epsilon,
        WaitKind.UnscaledSeconds => _rt.Time.UnscaledTimeAsDouble >= r.WaitUntil - Epsilon,
        WaitKind.Operation => r.Operation is null || r.Operation.IsDone,
        WaitKind.Routine => r.Awaited is null || r.Awaited.IsFinished,
        _ => true,
    };

    private void Step(Routine r)
    {
        r.LastStepFrame = _rt.Time.FrameCount;
        r.State = RoutineState.Running;
        while (r.Stack.Count > 0 && !r.IsFinished)
        {
            IEnumerator top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                r.Stop();
                _rt.Log.Write($"routine of '{r.Owner.SceneObject.Name}' failed: {e.GetType().Name}: {e.Message}");
                if (_rt.RethrowRoutineErrors) throw;
                return;
            }
            if (r.IsFinished) return; // stopped from inside its own step
            if (!more)
            {
                r.Stack.Pop();
                continue;
            }
            object? y = top.Current;
            if (y is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }
            SetWait(r, y);
            r.State = RoutineState.Waiting;
            return;
        }
        if (!r.IsFinished) r.State = RoutineState.Done;
    }

    private void SetWait(Routine r, object? y)
    {
        r.Operation = null;
        r.Awaited = null;
        switch (y)
        {
            case null:
                r.Kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds s:
                r.Kind = WaitKind.ScaledSeconds;
                r.WaitUntil = _rt.Time.TimeAsDouble + s.Seconds;
                break;
            case WaitForSecondsRealtime s:
                r.Kind = WaitKind.UnscaledSeconds;
                r.WaitUntil = _rt.Time.UnscaledTimeAsDouble + s.Seconds;
                break;
            case IOperation op:
                r.Kind = WaitKind.Operation;
                r.Operation = op;
                break;
            case Routine other:
                r.Kind = WaitKind.Routine;
                r.Awaited = other;
                break;
            default:
                r.Kind = ReferenceEquals(y, Wait.EndOfFrame) ? WaitKind.EndOfFrame : WaitKind.NextFrame;
                break;
        }
    }

    // ---- delayed calls ----

    private sealed class DelayedCall
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    internal void Invoke(Behaviour owner, string methodName, float seconds, float repeat)
    {
        MethodInfo? m = owner.ComponentType.ParameterlessMethod(methodName);
        if (m is null)
            throw new ArgumentException($"{owner.GetType().Name} has no parameterless method named '{methodName}' to invoke.");
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
        _calls.Add(new DelayedCall
        {
            Owner = owner, Name = methodName, Action = action,
            Due = _rt.Time.TimeAsDouble + Math.Max(0f, seconds), Repeat = repeat,
        });
    }

    internal void CancelInvoke(Behaviour owner, string? methodName)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            DelayedCall c = _calls[i];
            if (c.Owner == owner && (methodName is null || c.Name == methodName)) c.Cancelled = true;
        }
    }

    internal bool IsInvoking(Behaviour owner, string methodName)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            DelayedCall c = _calls[i];
            if (!c.Cancelled && c.Owner == owner && c.Name == methodName) return true;
        }
        return false;
    }

    internal void RunDelayedCalls()
    {
        int n = Snapshot.Take(_calls, ref _callBuffer);
        if (n == 0) return;
        double now = _rt.Time.TimeAsDouble;
        for (int i = 0; i < n; i++)
        {
            DelayedCall c = _callBuffer[i];
            _callBuffer[i] = null!;
            if (c.Cancelled || !c.Owner.IsAlive || now < c.Due - Epsilon) continue;
            if (c.Repeat > 0f) c.Due += c.Repeat;
            else c.Cancelled = true;
            c.Action();
        }
        _calls.RemoveAll(static c => c.Cancelled || !c.Owner.IsAlive);
    }
}
