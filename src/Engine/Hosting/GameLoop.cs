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
    readonly Input.State input = new();
    readonly List<Component> starting = new();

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
                if (c.IsActiveAndEnabled) c.OnFocusChanged(focused);
        }

        RunFirstFrameSteps();
        Ui.Dispatch();

        var live = World.Live;
        var count = live.Count;
        for (var i = 0; i < count; i++)
        {
            var c = live[i];
            if (c.started && c.IsActiveAndEnabled) c.OnUpdate();
        }

        Scheduler.Update();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

        DestroyRequested();
        Scenes.ApplyPending();

        Backend.Draw();
        Scheduler.EndOfFrame();
        Backend.Present();
    }

    void RunFirstFrameSteps()
    {
        while (World.PendingStart.Count > 0)
        {
            starting.Clear();
            foreach (var c in World.PendingStart)
                if (!c.destroyed && c.IsActiveAndEnabled) starting.Add(c);
            World.PendingStart.RemoveAll(c => c.destroyed || c.IsActiveAndEnabled);
            if (starting.Count == 0) break;
            // A stable sort keeps creation order among components of equal order.
            var ordered = starting.OrderBy(c => c.StartOrder).ToArray();
            foreach (var c in ordered)
            {
                if (c.destroyed || c.started) continue;
                // An earlier first-frame step may have hidden or disabled it: it starts once it is back.
                if (c.IsActiveAndEnabled) c.RunStart();
                else World.PendingStart.Add(c);
            }
        }
    }

    void DestroyRequested()
    {
        if (World.PendingDestroy.Count > 0)
        {
            var doomed = World.PendingDestroy.ToArray();
            World.PendingDestroy.Clear();
            foreach (var obj in doomed) obj.DestroyNow();
        }
        if (World.Live.Exists(static c => c.destroyed)) World.Live.RemoveAll(static c => c.destroyed);
    }
}
