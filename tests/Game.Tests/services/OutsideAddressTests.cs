/*
 * Checks that a host with no probe addresses set uses the default ones, and that a request to the
 * default feed ends in an error.
 */
using Velmora.Persistence;
using Velmora.Scenes;

public class OutsideAddressTests
{
    [Fact]
    public void Under_the_headless_host_the_default_outside_addresses_are_never_reached()
    {
        using var host = new HeadlessHost();
        var controller = ConnectivityOverlay.AddTo();
        // Sorting by index in DefaultProbes undoes the shuffle.
        Assert.Equal(ServiceSettings.DefaultProbes, controller.ShuffledWebsites.OrderBy(s => Array.IndexOf(ServiceSettings.DefaultProbes, s)));
        var probe = HttpRequest.Get(ServiceSettings.DefaultFeed);
        Assert.True(SpinWait.SpinUntil(() => probe.IsDone, Patience.Limit));
        Assert.Contains("this machine", probe.Error);
    }
}
