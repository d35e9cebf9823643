using Velmora.Persistence;
using Velmora.Services;

/// <summary>
/// A fresh headless run of the game with a loopback server standing in for every outside address:
/// the probes, the feed and the image base all point at it, so no test ever reaches a real host.
/// </summary>
public sealed class ServiceRun : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LoopbackServer Server = new();

    public ServiceRun(bool firstStartDone = true, string language = "English")
    {
        Host = new HeadlessHost();
        Host.Services.SystemLanguage = language;
        for (var i = 1; i <= 4; i++) Settings.SetString(ServiceSettings.ProbeKeyPrefix + i, Server.Url($"/probe{i}/"));
        Settings.SetString(ServiceSettings.FeedKey, Server.Url("/feed.txt"));
        Settings.SetString(ServiceSettings.ImagesKey, Server.Url("/img/"));
        if (firstStartDone) Settings.SetInt(CrossPromo.FirstStartKey, 1);
        for (var i = 1; i <= 4; i++) Server.Serve($"/probe{i}/", "ok");
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. While a request is on its way (or <paramref name="inFlight"/> says so), the game clock is held (the test only sleeps), so background replies cost no game time.
    /// Bounded by frames; a request on its way ends by its own time limit, and only a hang meets <see cref="Patience"/>.
    /// </summary>
    public bool StepUntil(Func<bool> done, Func<bool> inFlight = null, int maxFrames = 5000)
    {
        inFlight ??= AnswerOnItsWay;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (!done())
        {
            if (frames > maxFrames || clock.Elapsed > Patience.Limit) return false;
            if (inFlight != null && inFlight()) { Thread.Sleep(1); continue; }
            Host.Step();
            frames++;
            Thread.Sleep(0);
        }
        return true;
    }

    /// <summary>A request is out that the server has not chosen to leave hanging.</summary>
    public bool AnswerOnItsWay() => HttpRequest.Pending > Server.Hanging;

    /// <summary>Steps <paramref name="seconds"/> of game time, holding the clock while a request is in flight.</summary>
    public void StepSeconds(float seconds, Func<bool> inFlight = null)
    {
        var end = Time.RealTime + seconds - 1e-4f;
        StepUntil(() => Time.RealTime >= end, inFlight);
    }

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
    }
}
