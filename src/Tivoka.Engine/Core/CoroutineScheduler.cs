using System.Collections;

namespace Tivoka.Engine;

/// <summary>
/// Steps routines once per frame after Update, in start order. A routine resumes only in a frame
/// after the one in which it yielded (so "yield null" always means the next frame), except nested
/// routines, which run at once and hand control back to their parent in the same step.
/// </summary>
internal sealed class CoroutineScheduler
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _endOfFrame = new();
    private readonly List<Coroutine> _fixed = new();
    private bool _stepping;

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        _running.Add(c);
        Advance(c);
        return c;
    }

    public void Stop(Coroutine c)
    {
        if (c.IsDone) return;
        c.IsDone = true;
        c.Stack.Clear();
        c.Waiting = null;
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (var c in _running)
            if (!c.IsDone && ReferenceEquals(c.Owner, owner) && ReferenceEquals(c.Root, routine)) Stop(c);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var c in _running)
            if (!c.IsDone && ReferenceEquals(c.Owner, owner)) Stop(c);
    }

    /// <summary>The coroutine step of a frame.</summary>
    public void Step()
    {
        if (_stepping) return;
        _stepping = true;
        try
        {
            // Routines started during this step begin their waits from the next frame.
            int count = _running.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _running[i];
                if (c.IsDone || c.Waiting is WaitForEndOfFrame or WaitForFixedUpdate) continue;
                if (Ready(c)) Advance(c);
            }
        }
        finally
        {
            _stepping = false;
            _running.RemoveAll(static c => c.IsDone);
        }
    }

    public void StepEndOfFrame() => Resume(_endOfFrame, typeof(WaitForEndOfFrame));

    public void StepFixed() => Resume(_fixed, typeof(WaitForFixedUpdate));

    private void Resume(List<Coroutine> list, Type kind)
    {
        list.Clear();
        foreach (var c in _running)
            if (!c.IsDone && c.Waiting is not null && c.Waiting.GetType() == kind && c.WaitFrame < Time.FrameCount + 1) list.Add(c);
        foreach (var c in list) Advance(c);
    }

    private static bool Ready(Coroutine c)
    {
        switch (c.Waiting)
        {
            case null:
                return c.WaitFrame < Time.FrameCount;
            case WaitForSeconds:
                return c.WaitFrame < Time.FrameCount && Time.TimeSinceStart >= c.WaitUntilTime;
            case CustomYieldInstruction custom:
                return c.WaitFrame < Time.FrameCount && !custom.KeepWaiting;
            case Coroutine other:
                return other.IsDone;
            default:
                return true;
        }
    }

    private void Advance(Coroutine c)
    {
        c.Waiting = null;
        while (!c.IsDone)
        {
            if (c.Owner.IsDestroyed || !c.Owner.GameObject.ActiveInHierarchy) { Stop(c); return; }
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e, c.Owner);
                Stop(c);
                return;
            }
            // The routine may have stopped itself (StopCoroutine, or deactivating its own object): its stack is gone.
            if (c.IsDone) return;
            if (!moved)
            {
                c.Stack.Pop();
                if (c.Stack.Count == 0) { c.IsDone = true; return; }
                continue; // the parent resumes in the same step
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested) { c.Stack.Push(nested); continue; }
            c.Waiting = yielded;
            c.WaitFrame = Time.FrameCount;
            if (yielded is WaitForSeconds w) c.WaitUntilTime = Time.TimeSinceStart + w.Seconds;
            if (yielded is Coroutine other && other.IsDone) { c.Waiting = null; continue; }
            if (yielded is not (null or YieldInstruction)) c.Waiting = null; // unknown values wait one frame
            return;
        }
    }
}
