using System.Collections;

namespace Engine;

/// <summary>Runs routines and delayed calls on the frame thread.</summary>
public sealed class Scheduler
{
    readonly List<Routine> routines = new();
    readonly List<Delayed> delayed = new();
    readonly List<Routine> endOfFrame = new();

    // A struct, and a target to destroy in place of a closure: scheduling a delayed destroy allocates nothing.
    readonly record struct Delayed(double Due, Action Call, SceneObject Destroys, Component Owner, string Name);

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (routine == null) return;
        routine.IsRunning = false;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.IsRunning = false;
        // Every destroyed component comes through here: a plain loop makes no closure for it.
        for (var i = delayed.Count - 1; i >= 0; i--)
            if (delayed[i].Owner == owner) delayed.RemoveAt(i);
    }

    /// <summary>Calls <paramref name="call"/> after that many seconds of game time.</summary>
    public void After(float seconds, Action call, Component owner = null, string name = null) =>
        delayed.Add(new Delayed(Time.NowPrecise + seconds, call, null, owner, name));

    /// <summary>Destroys <paramref name="target"/> after that many seconds of game time.</summary>
    internal void DestroyAfter(float seconds, SceneObject target) =>
        delayed.Add(new Delayed(Time.NowPrecise + seconds, null, target, null, null));

    internal void CancelDelayed(Component owner, string name) =>
        delayed.RemoveAll(d => d.Owner == owner && (name == null || d.Name == name));

    internal bool IsDelayed(Component owner, string name) =>
        delayed.Exists(d => d.Owner == owner && d.Name == name);

    /// <summary>Resumes routines waiting for the next frame or a time, and fires due delayed calls.</summary>
    internal void Update()
    {
        for (var i = 0; i < delayed.Count; i++)
        {
            var d = delayed[i];
            if (d.Due > Time.NowPrecise + Wait.Slack) continue;
            delayed.RemoveAt(i--);
            try
            {
                if (d.Destroys != null) SceneObject.Destroy(d.Destroys);
                else d.Call();
            }
            catch (Exception e)
            {
                // Like a failing routine: logged, and the frame goes on.
                var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
                Log.Error($"delayed call {d.Name ?? "of the game"} of {d.Owner?.GetType().Name ?? "the game"} failed: {cause}");
                Scenes.StepFailed();
            }
        }
        var count = routines.Count;
        for (var i = 0; i < count && i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || r.Waiting is Wait.EndOfFrameMarker || r.YieldedInFrame == Time.FrameCount) continue;
            if (r.Waiting is IWait w && w.KeepWaiting) continue;
            if (r.Owner != null && r.Owner.IsDestroyed) { r.IsRunning = false; continue; }
            Advance(r);
        }
        routines.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>Resumes routines that waited for the end of the frame.</summary>
    internal void EndOfFrame()
    {
        endOfFrame.Clear();
        foreach (var r in routines)
            if (r.IsRunning && r.Waiting is Wait.EndOfFrameMarker) endOfFrame.Add(r);
        foreach (var r in endOfFrame)
        {
            if (r.Owner != null && r.Owner.IsDestroyed) { r.IsRunning = false; continue; }
            Advance(r);
        }
        routines.RemoveAll(r => !r.IsRunning);
    }

    static void Advance(Routine routine)
    {
        routine.Waiting = null;
        while (routine.IsRunning && routine.Stack.Count > 0)
        {
            var top = routine.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine of {routine.Owner?.GetType().Name ?? "the game"} failed: {e}");
                Scenes.StepFailed();
                routine.IsRunning = false;
                return;
            }
            if (!moved) { routine.Stack.Pop(); continue; }
            if (top.Current is IEnumerator nested) { routine.Stack.Push(nested); continue; }
            routine.Waiting = top.Current;
            routine.YieldedInFrame = Time.FrameCount;
            if (top.Current is Wait.IRestartsOnYield timed) timed.Restart();
            return;
        }
        routine.IsRunning = false;
    }
}
