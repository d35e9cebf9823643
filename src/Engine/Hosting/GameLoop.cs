namespace Engine;

/// <summary>
/// One frame, in one place:
/// poll input → creation and first-frame steps → interface events → per-frame steps →
/// routines, delayed calls and tweens → destruction → drawing → end-of-frame routines → present.
/// </summary>
public sealed class GameLoop
{
    public IBackend Backend { get; }
    public Scheduler Scheduler { get; } = new();
    /// <summary>What the last frame drew (kept until the next frame builds its own).</summary>
    public DrawList DrawList { get; } = new();
    readonly Input.State input = new();
    readonly List<Component> starting = new();
    readonly List<StartingComponent> startingInOrder = new();

    readonly record struct StartingComponent(Component Component, int CreationIndex) : IComparable<StartingComponent>
    {
        public int CompareTo(StartingComponent other)
        {
            var byOrder = Component.StartOrder.CompareTo(other.Component.StartOrder);
            return byOrder != 0 ? byOrder : CreationIndex.CompareTo(other.CreationIndex);
        }
    }
    internal readonly List<SceneObject> doomed = new();
    readonly HashSet<(object source, string step)> reported = new();
    // Made with the first loop (the static constructor below): a lambda's delegate is otherwise made at its first
    // call, which may come in the middle of play.
    static readonly Predicate<Component> gone = c => c.destroyed, startedOrGone = c => c.destroyed || c.IsActiveAndEnabled;
    static GameLoop() { }

    /// <summary>
    /// Whether a fault in a component's creation, first-frame, frame, focus or last step, a click handler
    /// or an animation event is thrown out of the frame. Off, the fault is logged (once per component and step)
    /// and the frame goes on with the other components: one broken piece does not end the game. The
    /// headless host turns it on so that tests see every fault.
    /// </summary>
    public bool RethrowComponentErrors;

    volatile bool stopRequested;
    bool ended;

    /// <summary>
    /// Asks the program to end after the frame in progress, as a normal quit: safe from any thread
    /// (a termination signal arrives on one of its own).
    /// </summary>
    public void RequestStop() => stopRequested = true;

    public bool StopRequested => stopRequested;

    /// <summary>Whether the program is to end: the game quit, the window was closed, or a stop was asked for.</summary>
    public bool ShouldStop => stopRequested || Application.IsQuitting || Backend.CloseRequested;

    /// <summary>
    /// The program's normal end, once, on the frame thread after the last frame: the settings store
    /// saves what it still holds unsaved.
    /// </summary>
    public void End()
    {
        if (ended) return;
        ended = true;
        Settings.FlushAtProgramEnd();
    }

    public GameLoop(IBackend backend)
    {
        Backend = backend;
        World.Reset();
        Scenes.Reset();
        Time.Reset();
        Input.Reset();
        Tweens.Reset();
        Resources.Reset();
        Camera.Reset();
        Screen.Reset();
        Ui.Reset();
        GameRandom.Reset();
        Settings.Reset();
        Application.Reset(backend.System);
        AudioDevice.Current = backend.Audio;
        World.Loop = this;
    }

    public void Frame(float deltaSeconds)
    {
        Time.Advance(deltaSeconds);

        Backend.Poll(input, out var focused, out var width, out var height);
        Input.Apply(input);
        Screen.SetSize(width, height);
        if (focused != Application.IsFocused)
        {
            Application.IsFocused = focused;
            foreach (var c in World.Live.ToArray())
                if (c.IsActiveAndEnabled)
                    try { c.OnFocusChanged(focused); }
                    catch (Exception e) when (Contained(e, c, "focus step")) { }
        }

        RunFirstFrameSteps();
        if (Ui.Dispatch()) Input.TakeTouch();

        var updating = World.Updating;
        var count = updating.Count;
        for (var i = 0; i < count; i++)
        {
            var c = updating[i];
            if (c.started && c.IsActiveAndEnabled)
                try { c.OnUpdate(); }
                catch (Exception e) when (Contained(e, c, "frame step")) { }
        }

        Scheduler.Update();
        Tweens.Update(Time.DeltaTime);

        DestroyRequested();
        // A scene opened in this frame takes its first-frame steps before it is drawn, so that its first
        // picture already shows only what those steps leave shown (a screen controller hides its panels there).
        if (Scenes.ApplyPending()) RunFirstFrameSteps();

        DrawList.Build();
        Backend.Draw(DrawList);
        Scheduler.EndOfFrame();
        Backend.Present();
    }

    /// <summary>The start changes when the waiting components were last looked at.</summary>
    int startChangesLookedAt = -1;

    void RunFirstFrameSteps()
    {
        // A waiting component cannot start before something is added, shown, enabled or moved: the waiting
        // are not looked at again each frame.
        if (World.StartChanges == startChangesLookedAt) return;
        StartPending();
        startChangesLookedAt = World.StartChanges;
    }

    void StartPending()
    {
        while (World.PendingStart.Count > 0)
        {
            starting.Clear();
            // A component whose object is already on its way out (a later duplicate of a single-instance
            // manager removing itself) never starts: its first step would act beside the survivor.
            foreach (var c in World.PendingStart)
                if (!c.destroyed && c.IsActiveAndEnabled && !c.SceneObject.Doomed) starting.Add(c);
            World.PendingStart.RemoveAll(startedOrGone);
            if (starting.Count == 0) break;
            // Sorted by order, then creation order: a stable sort that allocates nothing when a component
            // starts in the middle of play.
            startingInOrder.Clear();
            for (var i = 0; i < starting.Count; i++) startingInOrder.Add(new StartingComponent(starting[i], i));
            startingInOrder.Sort();
            for (var i = 0; i < startingInOrder.Count; i++)
            {
                var c = startingInOrder[i].Component;
                if (c.destroyed || c.started || c.SceneObject.Doomed) continue;
                // An earlier first-frame step may have hidden or disabled it: it starts once it is back.
                if (c.IsActiveAndEnabled)
                    try { c.RunStart(); }
                    catch (Exception e) when (Contained(e, c, "first-frame step")) { }
                else World.PendingStart.Add(c);
            }
        }
    }

    /// <summary>
    /// Decides, as an exception filter, whether the loop swallows a fault of <paramref name="source"/>:
    /// true (after logging it) unless faults are to be rethrown. Runs before the stack unwinds, so a
    /// rethrown fault keeps its origin.
    /// </summary>
    internal static bool Contained(Exception e, object source, string step)
    {
        var loop = World.Loop;
        if (loop == null || loop.RethrowComponentErrors) return false;
        var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
        if (loop.reported.Count < 1000 && loop.reported.Add((source, step)))
        {
            var name = source is Component { SceneObject: { } obj } ? $" on {obj.Name}" : "";
            var at = cause.StackTrace?.Split('\n', 2)[0].Trim();
            Log.Error($"{step} of {source.GetType().Name}{name} failed: {cause.GetType().Name}: {cause.Message}{(string.IsNullOrEmpty(at) ? "" : " (" + at + ")")}");
        }
        Scenes.StepFailed();
        return true;
    }

    void DestroyRequested()
    {
        if (World.PendingDestroy.Count > 0)
        {
            doomed.Clear();
            doomed.AddRange(World.PendingDestroy);
            World.PendingDestroy.Clear();
            SceneObject.DestroyNow(doomed);
        }
        if (World.ComponentsDestroyed)
        {
            World.ComponentsDestroyed = false;
            World.Updating.RemoveAll(gone);
            // The list of every live component (a board's tens of thousands) is swept once an eighth of it
            // has gone, not in every frame in which a falling bubble goes: its readers pass over the destroyed.
            if (World.DestroyedSinceSweep * 8 >= World.Live.Count)
            {
                World.DestroyedSinceSweep = 0;
                World.Live.RemoveAll(gone);
            }
        }
    }
}
