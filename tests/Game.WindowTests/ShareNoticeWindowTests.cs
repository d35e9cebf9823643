using Velmora.Board;
using Velmora.Scenes;
using Velmora.Screens;
using Velmora.Services;
using V = Velmora.Scenes.InterfaceSceneValues;

/// <summary>The share notice as the window draws it: however long the path, nothing of it is drawn past the window's edges.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShareNoticeWindowTests : IDisposable
{
    readonly VirtualScreen screen;
    readonly string data = Path.Combine(Path.GetTempPath(), "bubble-share-notice-" + Guid.NewGuid().ToString("N"));

    public ShareNoticeWindowTests(VirtualScreen screen) { this.screen = screen; }

    public void Dispose()
    {
        // A settings write still on its way lands before the folder goes.
        Settings.WaitUntilWritten();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_notice_with_a_deep_path_and_a_long_address_draws_nothing_beyond_the_edges()
    {
        var changed = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            MobileAds.Reset();
            Settings.SetInt(CrossPromo.FirstStartKey, 1);
            Settings.SetInt(GameManager.LevelKey, PanelManager.InfoLevels + 1);
            GameScenes.Register();
            Scenes.OpenNow(GameScenes.Game);
            Assert.True(screen.FramesUntil(loop, () => GameManager.instance != null && !GameManager.instance.restart, 3000), "play never began");
            var before = screen.CaptureFrame(loop);
            Application.PostNotice("Share with Family and Friends", "Saved in pictures-of-the-player-for-sharing:",
                "/srv/shared/players/a-player-with-a-long-name/pictures-of-the-player-for-sharing/velmora-bubble-game.png",
                "Velmora Bubble Game", "https://play.google.com/store/apps/details?id=com.velmora.bubblegame");
            var after = screen.CaptureFrame(loop);

            // The columns between the window's edges and the notice's box, over the notice's height.
            var count = 0;
            var box = V.NoticePosition;
            for (var y = (int)(box.Y - V.NoticeSize.Y / 2); y < box.Y + V.NoticeSize.Y / 2; y++)
                foreach (var x in new[] { 1, 3, 5, 7, 472, 474, 476, 478 })
                {
                    var (a, b) = (FrameColours.Pixel(before, new Vector2(x, y)), FrameColours.Pixel(after, new Vector2(x, y)));
                    if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.15f) count++;
                }
            return count;
        }, Patience.Seconds);

        Assert.Equal(0, changed);
    }
}
