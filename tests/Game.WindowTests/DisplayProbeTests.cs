using System.Diagnostics;
using Engine.Desktop;

/// <summary>The check made before the window opens leaves the display as usable as it found it.</summary>
public class DisplayProbeTests
{
    const string Mark = "VELMORA_PROBE_MARK";

    [Fact]
    public void While_the_probe_holds_its_connection_a_server_that_resets_keeps_going_and_takes_the_window()
    {
        // A server that resets when its last client leaves, as Xvfb does when started without -noreset.
        var (xvfb, display) = VirtualScreen.StartXvfb("640x480x24", resets: true);
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            // A probe that connects and lets go before the window connects (the way a check was once made)
            // leaves the server with no client: it resets, and what a client had left on it is gone.
            // (A busy server may take the next client in before it has seen the last one leave, so the mark is
            // looked for a few times: each look is a client that leaves the server alone again.)
            HoldOnceTaken().Dispose();
            SetMark(display);
            Assert.True(Enumerable.Range(0, 10).Any(_ => !Marked(display)), "the server kept what its last client left: it does not reset, and this test could not tell a held probe from one let go");

            for (var start = 0; start < 20; start++)
                using (HoldOnceTaken())
                {
                    // Clients come and go while the window opens; the probe's connection keeps the server from resetting.
                    SetMark(display);
                    Assert.True(Marked(display), $"start {start}: the server reset while the probe held its connection");
                    Assert.True(DisplayProbe.Accepts(display), $"start {start}: the window's connection was refused");
                }
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", before);
            xvfb.Kill();
            xvfb.WaitForExit(5000);
            xvfb.Dispose();
        }
    }

    /// <summary>
    /// The probe's hold. A server in the middle of the reset that the last client's leaving began refuses
    /// the probe's own connection for a moment (the game then says it has no display); the probe is made
    /// again until the server takes it, a bounded number of times. A refused connection is no client, so
    /// this starts no further reset.
    /// </summary>
    static IDisposable HoldOnceTaken()
    {
        for (var attempt = 0; ; attempt++)
            try { return DisplayProbe.Hold(); }
            catch (NoDisplayException) when (attempt < 100) { Thread.Sleep(10); }
    }

    /// <summary>A client that sets a property on the root window and leaves.</summary>
    static void SetMark(string display) => XProp(display, "-root", "-f", Mark, "8s", "-set", Mark, "1");

    /// <summary>Whether the root window still carries the mark (read by a client that comes and goes).</summary>
    static bool Marked(string display) => XProp(display, "-root", Mark).Contains("= \"1\"");

    /// <summary>
    /// Runs xprop on the display and returns what it printed. A server in the middle of its reset refuses
    /// connections for a moment: xprop is run again until the server takes it, a bounded number of times.
    /// </summary>
    static string XProp(string display, params string[] arguments)
    {
        var path = Tools.Find("xprop") ?? throw new InvalidOperationException("this test needs xprop: install the Debian package x11-utils (./test.sh installs it)");
        var errors = "";
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var start = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("-display");
            start.ArgumentList.Add(display);
            foreach (var a in arguments) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode == 0) return output.GetAwaiter().GetResult();
            if (!errors.Contains("unable to open display")) throw new InvalidOperationException($"xprop {string.Join(' ', arguments)} failed: {errors}");
            Thread.Sleep(10);
        }
        throw new InvalidOperationException($"the display {display} never took a connection again: {errors}");
    }
}
