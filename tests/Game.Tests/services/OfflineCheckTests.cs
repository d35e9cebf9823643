using System.Net;
using System.Net.Sockets;
using Velmora.Persistence;
using Velmora.Scenes;

/// <summary>
/// The offline check counts exceptions process-wide, so it runs alone: no other test's caught exceptions
/// are counted as the probe's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OfflineCheckCollection
{
    public const string Name = "the connectivity check offline, alone";
}

/// <summary>
/// The connectivity check on a machine that cannot reach its addresses: it keeps its schedule and its
/// notice, but a failed probe throws no exception, and its frames allocate nothing: those that send a
/// probe, those that take its answer and those between.
/// </summary>
[Collection(OfflineCheckCollection.Name)]
public class OfflineCheckTests
{
    /// <summary>A port on this machine that nothing listens on.</summary>
    static int ClosedPort(IPAddress address)
    {
        var listener = new TcpListener(address, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public static TheoryData<string> Addresses => new()
    {
        "a closed port",
        "a closed port of the IPv6 loopback",
        "a closed port of localhost",
        // Reaching outside this machine is refused under the headless host, as a machine offline cannot.
        "an unreachable address",
    };

    static string Probe(string kind, int i) => kind switch
    {
        "a closed port" => $"http://127.0.0.1:{ClosedPort(IPAddress.Loopback)}/probe{i}/",
        "a closed port of the IPv6 loopback" => $"http://[::1]:{ClosedPort(IPAddress.IPv6Loopback)}/probe{i}/",
        "a closed port of localhost" => $"http://localhost:{ClosedPort(IPAddress.Loopback)}/probe{i}/",
        _ => $"http://192.0.2.1/probe{i}/",
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Offline_the_check_keeps_its_schedule_and_notice_with_no_exception_per_probe_and_no_allocation_in_its_frames(string kind)
    {
        using var run = new ServiceRun();
        for (var i = 1; i <= 4; i++) Settings.SetString(ServiceSettings.ProbeKeyPrefix + i, Probe(kind, i));
        var controller = ConnectivityOverlay.AddTo();
        var notice = controller.internetCheckerManagerReference.internetProblemObj;
        // What runs for the first time is made before the count: the connection code, the notice's first showing.
        Assert.True(run.StepUntil(() => notice.ActiveSelf, () => controller.currentProbe is { IsDone: false }));

        var exceptions = 0;
        // What a probe could throw: a failed connection, name lookup or request, or its time limit.
        void Thrown(object sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            if (e.Exception is HttpRequestException or SocketException or IOException or OperationCanceledException or UriFormatException)
                Interlocked.Increment(ref exceptions);
        }
        var sent = new List<float>();
        var failures = new HashSet<string>();
        long bytes = 0;
        var frames = 0;
        var noticeSeen = false;
        var sentSeen = controller.probesSent;
        AppDomain.CurrentDomain.FirstChanceException += Thrown;
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var end = Time.RealTime + 20;
            // The game clock ends the loop; the wall clock only stops a hang.
            while (Time.RealTime < end && clock.Elapsed < Patience.Limit)
            {
                var probe = controller.currentProbe;
                // A probe on its way holds the game's clock: the test only waits.
                if (probe is { IsDone: false }) { Thread.Sleep(1); continue; }
                if (probe != null) failures.Add(probe.Error);
                // Every frame counts: those that send a probe, those that take its answer, and those between.
                var before = GC.GetAllocatedBytesForCurrentThread();
                run.Host.Step();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
                if (controller.probesSent != sentSeen) { sent.Add(Time.RealTime); sentSeen = controller.probesSent; }
                noticeSeen |= notice.ActiveSelf;
            }
        }
        finally { AppDomain.CurrentDomain.FirstChanceException -= Thrown; }

        // Two seconds apart, and seven after a round's last: the schedule of a check that keeps failing.
        var gaps = sent.Zip(sent.Skip(1), (a, b) => b - a).ToArray();
        Assert.True(gaps.Length >= 5, $"only {sent.Count} probes were sent");
        Assert.All(gaps, g => Assert.True(Math.Abs(g - 2) < 0.05f || Math.Abs(g - 7) < 0.05f, $"{g} s between probes"));
        var rounds = gaps.Select((g, i) => (g, i)).Where(p => p.g > 5).Select(p => p.i).ToArray();
        Assert.NotEmpty(rounds);
        Assert.All(rounds.Zip(rounds.Skip(1), (a, b) => b - a), d => Assert.Equal(4, d));
        Assert.True(controller.internetCheckerManagerObjs.ActiveSelf);
        Assert.True(noticeSeen);
        Assert.DoesNotContain(null, failures);
        Assert.Equal(0, exceptions);
        Assert.True(frames > 600, $"only {frames} frames");
        Assert.Equal(0, bytes);
    }
}
