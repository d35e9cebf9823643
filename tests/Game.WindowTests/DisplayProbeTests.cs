using Engine.Desktop;

/// <summary>The check made before the window opens leaves the display as usable as it found it.</summary>
public class DisplayProbeTests
{
    [Fact]
    public void While_the_probe_holds_its_connection_a_server_that_resets_still_takes_the_window()
    {
        // A server that resets when its last client leaves, as Xvfb does when started without -noreset.
        var (xvfb, display) = VirtualScreen.StartXvfb("640x480x24", resets: true);
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            int probes = 0, windowsRefused = 0;
            for (var start = 0; start < 300; start++)
            {
                IDisposable probe;
                // The probe's own connection may meet the reset left by the start before; the game then says so.
                try { probe = DisplayProbe.Hold(); }
                catch (NoDisplayException) { Thread.Sleep(5); continue; }
                using (probe)
                {
                    probes++;
                    if (!DisplayProbe.Accepts(display)) windowsRefused++;
                }
            }
            Assert.True(probes > 250, $"only {probes} of 300 probes reached the display");
            Assert.Equal(0, windowsRefused);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", before);
            xvfb.Kill();
            xvfb.WaitForExit(5000);
            xvfb.Dispose();
        }
    }
}
