/*
 * Drives two kinds of delayed work on a world's clock: iterators that pause at each yield, and
 * methods called by name after a delay. A sequence runs until it yields something to wait for;
 * that wait is stored on its Coroutine, and the frame, fixed-step or end-of-frame pass resumes it
 * once the wait is met. Both schedulers only flag ended entries while user code may be running and
 * remove them later, so list indexes stay valid during a pass. Invocations are swept at the end of
 * Run, while sequences need Compact, which must be called outside a resume pass.
 */
using System.Collections;

namespace Haulder.Engine.Core;

/// <summary>Waits game seconds (frozen while the time scale is 0). Instances may be cached and reused.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
}

/// <summary>Waits real seconds, ignoring the time scale. Instances may be cached and reused.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    /// <summary>
    /// The wait carries no state, since the scheduler only tests its type, so one shared instance
    /// serves all sequences.
    /// </summary>
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes at the end of the current frame, after late updates.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A wait that is polled once a frame until <see cref="KeepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>
/// The predicate is asked once at the yield itself, so one that is already true costs no frame, and
/// then once per frame pass.
/// </summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool KeepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool KeepWaiting => _predicate();
}

/// <summary>A running timed sequence. Yield it from another sequence to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal enum WaitKind { NextFrame, GameTime, RealTime, Custom, FixedStep, EndOfFrame, Other }

    internal readonly Component Owner;
    /// <summary>
    /// The innermost iterator is on top; yielding an IEnumerator pushes it, and the one below
    /// continues when it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    /// <summary>
    /// Decides which of the fields below counts; WakeAt is in game time or unscaled time depending
    /// on it.
    /// </summary>
    internal WaitKind Kind;
    internal float WakeAt;
    internal int WaitFrame;
    internal CustomYieldInstruction? Custom;
    internal Coroutine? Other;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public bool IsDone { get; internal set; }
}

/// <summary>Runs every world's timed sequences in the phases of the frame.</summary>
public sealed class CoroutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new();
    private bool _dirty;

    internal CoroutineScheduler(World world) => _world = world;

    public int Count => _running.Count;

    /// <summary>
    /// Runs the routine up to its first wait before returning, so the result may already be done.
    /// It is listed with the owner and in _running before that, so code inside the routine can
    /// already stop it.
    /// </summary>
    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.Destroyed || !owner.IsActiveAndEnabled)
        {
            // Like the engines we imitate: an inactive component cannot run sequences.
            Log.Warn($"Coroutine could not be started: {owner} is inactive.");
            // The refused sequence is returned as done, so another sequence that yields it runs
            // straight on instead of waiting forever.
            co.IsDone = true;
            return co;
        }
        (owner.Coroutines ??= new List<Coroutine>(2)).Add(co);
        _running.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>
    /// Only flags the sequence; its entry stays in _running until Compact, and a sequence waiting
    /// on it sees IsDone in a frame pass.
    /// </summary>
    internal void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        co.Owner.Coroutines?.Remove(co);
        _dirty = true;
    }

    internal void StopAll(Component owner)
    {
        var list = owner.Coroutines;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) list[i].IsDone = true;
        list.Clear();
        _dirty = true;
    }

    internal void ResumeFrame()
    {
        var time = _world.Time;
        int frame = time.FrameCount;
        // Sequences started during the pass land beyond this count; Start has already advanced
        // them, so they are not visited here.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            // A null yielded in frame 10 stores WaitFrame 10, so 10 < 10 holds it back and it
            // resumes in frame 11. A sequence waiting on another resumes in this same pass if the
            // other finished earlier in it, otherwise in the next. Fixed-step and end-of-frame
            // waits fall to false because ResumeKind handles them.
            bool ready = co.Kind switch
            {
                Coroutine.WaitKind.NextFrame => co.WaitFrame < frame,
                Coroutine.WaitKind.GameTime => time.GameTime >= co.WakeAt,
                Coroutine.WaitKind.RealTime => time.UnscaledTime >= co.WakeAt,
                Coroutine.WaitKind.Custom => !co.Custom!.KeepWaiting,
                Coroutine.WaitKind.Other => co.Other!.IsDone,
                _ => false,
            };
            if (ready) Advance(co);
        }
    }

    internal void ResumeAfterFixedStep() => ResumeKind(Coroutine.WaitKind.FixedStep);
    internal void ResumeEndOfFrame() => ResumeKind(Coroutine.WaitKind.EndOfFrame);

    private void ResumeKind(Coroutine.WaitKind kind)
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (!co.IsDone && co.Kind == kind) Advance(co);
        }
    }

    internal void Compact()
    {
        if (!_dirty) return;
        _running.RemoveAll(c => c.IsDone);
        _dirty = false;
    }

    private void Advance(Coroutine co)
    {
        while (true)
        {
            if (co.IsDone) return;
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Exception in a timed sequence of {co.Owner}: {e}");
                // An exception in a nested iterator ends the whole sequence, not just that level,
                // and marks it done so that its waiters go on.
                Finish(co);
                return;
            }
            if (co.IsDone) return; // stopped from inside itself
            if (!moved)
            {
                // When a nested iterator ends, its parent continues in the same call, without
                // losing a frame.
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Finish(co); return; }
                continue;
            }
            if (SetWait(co, top.Current)) return;
        }
    }

    /// <summary>Records what the sequence waits for; false when it should run on at once.</summary>
    private bool SetWait(Coroutine co, object? current)
    {
        var time = _world.Time;
        co.Custom = null;
        co.Other = null;
        switch (current)
        {
            case null:
                co.Kind = Coroutine.WaitKind.NextFrame;
                co.WaitFrame = time.FrameCount;
                return true;
            case WaitForSeconds w:
                co.Kind = Coroutine.WaitKind.GameTime;
                // The wake time is fixed at the yield: at game time 12 with Seconds 0.5 it is
                // 12.5, and changing Seconds on a cached instance later does not move it.
                co.WakeAt = time.GameTime + w.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                co.Kind = Coroutine.WaitKind.RealTime;
                co.WakeAt = time.UnscaledTime + r.Seconds;
                return true;
            case WaitForFixedUpdate:
                co.Kind = Coroutine.WaitKind.FixedStep;
                return true;
            case WaitForEndOfFrame:
                co.Kind = Coroutine.WaitKind.EndOfFrame;
                return true;
            case CustomYieldInstruction c:
                if (!c.KeepWaiting) return false;
                co.Kind = Coroutine.WaitKind.Custom;
                co.Custom = c;
                return true;
            case Coroutine other:
                if (other.IsDone) return false;
                co.Kind = Coroutine.WaitKind.Other;
                co.Other = other;
                return true;
            case IEnumerator nested:
                co.Stack.Push(nested);
                // Returning false makes Advance loop and run the nested iterator immediately.
                return false;
            default:
                // Anything else counts as "wait a frame".
                co.Kind = Coroutine.WaitKind.NextFrame;
                co.WaitFrame = time.FrameCount;
                return true;
        }
    }

    private void Finish(Coroutine co)
    {
        co.IsDone = true;
        co.Owner.Coroutines?.Remove(co);
        _dirty = true;
    }
}

/// <summary>By-name delayed and repeating calls on game time.</summary>
public sealed class InvocationScheduler
{
    private sealed class Invocation
    {
        public Component Target = null!;
        public string Name = "";
        public Action Action = null!;
        public float Due;
        /// <summary>
        /// Zero or less means a single call; above zero it is the interval in game seconds.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Invocation> _items = new();
    private bool _dirty;

    internal InvocationScheduler(World world) => _world = world;

    internal void Add(Component target, string methodName, float delay, float repeat)
    {
        var method = GameObject.FindMessageMethod(target.GetType(), methodName);
        if (method == null || method.GetParameters().Length != 0)
        {
            Log.Error($"Invoke: {target.GetType().Name} has no parameterless method {methodName}.");
            return;
        }
        // The method is looked up and bound once here, so Run needs no reflection. A negative
        // delay counts as zero, and even then the call waits for Run.
        _items.Add(new Invocation
        {
            Target = target,
            Name = methodName,
            Action = (Action)method.CreateDelegate(typeof(Action), target),
            Due = _world.Time.GameTime + MathF.Max(0, delay),
            Repeat = repeat,
        });
    }

    /// <summary>
    /// A null name matches all of the target's invocations. Only flags are set, so an action may
    /// cancel itself or others during Run.
    /// </summary>
    internal void Cancel(Component target, string? name)
    {
        foreach (var i in _items)
            if (i.Target == target && (name == null || i.Name == name)) { i.Cancelled = true; _dirty = true; }
    }

    internal bool IsInvoking(Component target, string? name)
    {
        foreach (var i in _items)
            if (!i.Cancelled && i.Target == target && (name == null || i.Name == name)) return true;
        return false;
    }

    internal void Run()
    {
        float now = _world.Time.GameTime;
        // Invocations added by an action wait for the next Run, even with no delay.
        int count = _items.Count;
        for (int idx = 0; idx < count; idx++)
        {
            var i = _items[idx];
            if (i.Cancelled) continue;
            if (i.Target.Destroyed) { i.Cancelled = true; _dirty = true; continue; }
            if (now < i.Due) continue;
            // Rescheduled before the call, so a repeating action that throws stays scheduled. The
            // next time counts from Due, not now: with Due 1.0, Repeat 0.5 and now 1.7 it is
            // called once, Due becomes 1.5, and the next Run calls it again to catch up.
            if (i.Repeat > 0) i.Due += i.Repeat;
            else { i.Cancelled = true; _dirty = true; }
            try { i.Action(); }
            catch (Exception e) { Log.Error($"Exception in {i.Target}.{i.Name}: {e}"); }
        }
        if (_dirty) { _items.RemoveAll(x => x.Cancelled); _dirty = false; }
    }
}
