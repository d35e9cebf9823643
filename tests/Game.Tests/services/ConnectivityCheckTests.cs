/*
 * Runs the connectivity controller against a loopback server whose answers each test chooses:
 * success, an error status or no answer at all. The nested Check builds the run, adds the overlay
 * and logs each probe with its time and path while the tests step the clock. The sites are probed
 * in a shuffled order, so tests ask PathOf for the path at a position instead of assuming one.
 * Overlay and notice visibility are then compared with the probe log.
 */
using Velmora.Scenes;
using Velmora.Services;

/// <summary>The connectivity check against probes served on the loopback interface.</summary>
public class ConnectivityCheckTests
{
    /// <summary>
    /// One run of the controller with a log of its probes. The log is filled by polling during
    /// Seconds and Until, so time must pass through these two and not through the host directly.
    /// </summary>
    sealed class Check : IDisposable
    {
        public readonly ServiceRun Run;
        public readonly InternetCheckerController Controller;
        public readonly List<(float time, string path)> Sent = new();
        /// <summary>
        /// The controller's probe count at the last log entry; a different count means a new probe
        /// to record.
        /// </summary>
        int seen;

        /// <summary>
        /// The server's answers are set before the controller exists, so the first probe already
        /// meets them. Answers that depend on the shuffled order have to be served afterwards.
        /// </summary>
        public Check(Action<LoopbackServer> serve = null, float probeTimeout = 10)
        {
            Run = new ServiceRun();
            serve?.Invoke(Run.Server);
            Controller = ConnectivityOverlay.AddTo();
            Controller.probeTimeoutSeconds = probeTimeout;
        }

        public SceneObject Overlay => Controller.internetCheckerManagerObjs;
        public SceneObject Notice => Controller.internetCheckerManagerReference.internetProblemObj;
        /// <summary>
        /// Handed to the run as its "still waiting" test, and used to sample the log as well. It is
        /// true only while a probe exists and has not finished.
        /// </summary>
        bool InFlight() { Watch(); return Controller.currentProbe is { IsDone: false }; }

        /// <summary>
        /// Adds one entry per change of the count, so a probe seen over many frames is logged once.
        /// </summary>
        void Watch()
        {
            var probe = Controller.currentProbe;
            if (probe != null && Controller.probesSent != seen)
            {
                seen = Controller.probesSent;
                Sent.Add((Time.RealTime, new Uri(probe.Url).AbsolutePath));
            }
        }

        public void Seconds(float s) => Run.StepSeconds(s, InFlight);
        public bool Until(Func<bool> done) => Run.StepUntil(done, InFlight);
        /// <summary>
        /// Takes a position in the shuffled order, not the number in the site's path: PathOf(0) may
        /// be /probe3/.
        /// </summary>
        public string PathOf(int shuffledIndex) => new Uri(Controller.ShuffledWebsites[shuffledIndex]).AbsolutePath;
        public void Dispose() => Run.Dispose();
    }

    [Fact]
    public void First_site_answering_switches_the_overlay_off_after_a_second_without_the_notice()
    {
        using var check = new Check();
        Assert.True(check.Overlay.ActiveSelf);
        var noticeSeen = false;
        // The condition doubles as a recorder: it notes the notice at each check, so even a brief
        // flash is caught.
        Assert.True(check.Until(() => { noticeSeen |= check.Notice.ActiveSelf; return !check.Overlay.ActiveSelf; }));
        Assert.False(noticeSeen);
        Assert.InRange(Time.RealTime, 1.0f, 1.2f);
        Assert.Single(check.Sent);
        Assert.Equal(check.PathOf(0), check.Sent[0].path);
    }

    [Fact]
    public void Failing_sites_are_probed_two_seconds_apart_then_seven_seconds_later_in_the_same_order()
    {
        using var check = new Check(server => { for (var i = 1; i <= 4; i++) server.Serve($"/probe{i}/", 503); });
        check.Seconds(20);
        var order = Enumerable.Range(0, 4).Select(check.PathOf).ToArray();
        // After the four sites the same order starts over: with six probes the expected list is
        // the order plus its first two paths.
        Assert.Equal(order.Concat(order.Take(check.Sent.Count - 4)), check.Sent.Select(s => s.path));
        Assert.Equal(4, order.Distinct().Count());
        var gaps = check.Sent.Zip(check.Sent.Skip(1), (a, b) => b.time - a.time).ToArray();
        // The fifth gap is read below, which takes at least six probes.
        Assert.True(gaps.Length >= 5);
        Assert.All(new[] { gaps[0], gaps[1], gaps[2], gaps[4] }, g => Assert.InRange(g, 2f, 2.05f));
        // The gap at index 3 lies between the fourth and fifth probes, where one round ends and
        // the next begins.
        Assert.InRange(gaps[3], 7f, 7.05f);
        Assert.True(check.Overlay.ActiveSelf);
    }

    [Fact]
    public void The_notice_blinks_while_the_check_keeps_failing()
    {
        using var check = new Check(server => { for (var i = 1; i <= 4; i++) server.Serve($"/probe{i}/", 500); });
        var shown = new List<(float time, bool on)>();
        // Thirteen seconds at 60 frames a second, stepped singly so the notice is sampled on each
        // frame.
        for (var frame = 0; frame < 60 * 13; frame++)
        {
            check.Seconds(1f / 60);
            shown.Add((Time.RealTime, check.Notice.ActiveSelf));
        }
        var show = ConnectivityOverlay.ShowProblemAfterSeconds;
        var hide = ConnectivityOverlay.HideProblemAfterSeconds;
        // Samples within 0.05 seconds of a switch are left out, since a switch lands on a whole
        // frame.
        Assert.All(shown.Where(s => s.time < show - 0.05f), s => Assert.False(s.on));
        Assert.All(shown.Where(s => s.time > show + 0.05f && s.time < hide - 0.05f), s => Assert.True(s.on));
        Assert.All(shown.Where(s => s.time > hide + 0.05f && s.time < hide + show - 0.05f), s => Assert.False(s.on));
        Assert.Contains(shown, s => s.time > hide + show + 0.05f && s.on);
    }

    [Fact]
    public void A_hanging_site_counts_as_failed_once_the_probe_times_out()
    {
        using var check = new Check(server => { for (var i = 1; i <= 4; i++) server.Hang($"/probe{i}/"); }, probeTimeout: 0.2f);
        var first = check.PathOf(0);
        // The order is known only now, so the second site in it is switched from hanging to
        // answering here.
        check.Run.Server.Serve(check.PathOf(1), "ok");
        Assert.True(check.Until(() => !check.Overlay.ActiveSelf));
        Assert.Equal(new[] { first, check.PathOf(1) }, check.Sent.Select(s => s.path));
    }

    [Fact]
    public void Losing_focus_stops_the_check_and_regaining_it_starts_again_from_the_first_site()
    {
        using var check = new Check(server => { for (var i = 1; i <= 4; i++) server.Serve($"/probe{i}/", 500); });
        check.Seconds(4.5f); // two probes sent, the notice up
        Assert.Equal(2, check.Sent.Count);
        Assert.True(check.Notice.ActiveSelf);

        check.Run.Host.SetFocus(false);
        // Longer than the seven-second pause between rounds, so a loop still running would have
        // sent a probe.
        check.Seconds(12);
        Assert.Equal(2, check.Sent.Count);
        Assert.True(check.Overlay.ActiveSelf); // left as it was
        Assert.True(check.Notice.ActiveSelf);

        check.Run.Server.Serve(check.PathOf(0), "ok");
        check.Run.Host.SetFocus(true);
        // A single frame is enough to restart: the notice is gone and the overlay is on before any
        // answer is handled.
        check.Seconds(1f / 60);
        Assert.True(check.Overlay.ActiveSelf);
        Assert.False(check.Notice.ActiveSelf);
        Assert.True(check.Until(() => !check.Overlay.ActiveSelf));
        Assert.Equal(check.PathOf(0), check.Sent[^1].path);
        Assert.Equal(3, check.Sent.Count);
    }

    /// <summary>
    /// Success ends the probing, yet a return of focus starts it over from the first site, giving
    /// two probes to the same path.
    /// </summary>
    [Fact]
    public void Regaining_focus_after_a_successful_check_checks_again()
    {
        using var check = new Check();
        Assert.True(check.Until(() => !check.Overlay.ActiveSelf));
        check.Run.Host.SetFocus(false);
        check.Seconds(0.5f);
        check.Run.Host.SetFocus(true);
        check.Seconds(1f / 60);
        Assert.True(check.Overlay.ActiveSelf);
        Assert.True(check.Until(() => !check.Overlay.ActiveSelf));
        Assert.Equal(2, check.Sent.Count);
        Assert.All(check.Sent, s => Assert.Equal(check.PathOf(0), s.path));
    }

    [Fact]
    public void A_second_controller_removes_itself_so_only_one_probe_loop_runs()
    {
        using var check = new Check();
        var second = ConnectivityOverlay.AddTo();
        check.Seconds(0.1f);
        Assert.True(second.IsDestroyed);
        Assert.False(check.Controller.IsDestroyed);
        Assert.Single(World.Roots, r => r.Name == ConnectivityOverlay.RootName);
        Assert.True(check.Until(() => !check.Overlay.ActiveSelf));
        // Gives a second probe loop time to show itself in the log.
        check.Seconds(1);
        Assert.Single(check.Sent);
    }

    [Fact]
    public void The_controller_survives_opening_another_scene()
    {
        using var check = new Check();
        Scenes.Register("Other", () => { });
        Scenes.OpenNow("Other");
        Assert.False(check.Controller.IsDestroyed);
        Assert.True(check.Until(() => !check.Overlay.ActiveSelf));
    }

    [Fact]
    public void The_spinner_turns_with_real_time_even_when_the_game_is_paused()
    {
        using var check = new Check(server => server.Serve("/probe1/", 500));
        // Stops scaled game time; the spinner has to turn regardless.
        Time.TimeScale = 0;
        var spinner = check.Controller.internetCheckerManagerReference.imgLoadingRectTransform;
        check.Seconds(0.5f);
        // Half a second of turning, with 5 either way for frame rounding.
        Assert.InRange(spinner.LocalRotation, ConnectivityOverlay.SpinnerSpeed * 0.5f - 5, ConnectivityOverlay.SpinnerSpeed * 0.5f + 5);
    }
}
