using System.Collections;

namespace Engine;

/// <summary>
/// A routine running across frames, owned by a component and stopped with it. Another routine can
/// yield it to wait until it has ended.
/// </summary>
public sealed class Routine : IWait
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object Waiting;
    /// <summary>The frame in which the routine last yielded; it resumes in a later frame (or at this frame's end).</summary>
    internal int YieldedInFrame;
    public bool IsRunning { get; internal set; } = true;
    bool IWait.KeepWaiting => IsRunning;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }
}
