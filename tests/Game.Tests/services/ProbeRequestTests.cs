public class ProbeRequestTests
{
    [Theory]
    [InlineData(200, false)]
    [InlineData(204, false)]
    [InlineData(302, true)]
    [InlineData(404, true)]
    [InlineData(500, true)]
    public void A_probe_succeeds_on_a_success_status_only_and_follows_no_redirect(int status, bool failed)
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        if (status == 302) server.Redirect("/p", server.Url("/elsewhere"));
        else server.Serve("/p", status, new byte[1024 * 1024]); // a big home page is not read
        server.Serve("/elsewhere", "ok");
        var probe = new HttpProbe();
        // Sent twice, the second time by the same probe: each send asks afresh.
        for (var send = 1; send <= 2; send++)
        {
            probe.Send(server.Url("/p"));
            Assert.True(SpinWait.SpinUntil(() => probe.IsDone, Patience.Limit));
            Assert.Equal(failed, probe.Failed);
            Assert.Equal(send, server.CountOf("/p"));
            Assert.Equal(0, server.CountOf("/elsewhere"));
        }
    }
}
