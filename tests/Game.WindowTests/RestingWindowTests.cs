using Engine.Desktop;

/// <summary>A calm screen the player leaves alone rests: few frames a second, fewer still drawn, and full speed again on input.</summary>
[Collection(WindowCollection.Name)]
public sealed class RestingWindowTests(VirtualScreen screen) : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "bubble-resting-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { screen.Run(() => Screen.Calm = false); } catch (Exception) { }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_calm_screen_rests_draws_only_some_frames_and_a_capture_still_sees_the_frame_it_is_taken_in()
    {
        var (rested, passedOver, colour, busyAgain) = screen.Run(() =>
        {
            var loop = screen.NewLoop(data);
            Camera.Main.Background = new Color(0, 0, 1);
            Screen.Calm = true;
            // At sixty frames a second this is a good deal more than the second a calm screen waits.
            var rested = screen.FramesUntil(loop, () => screen.Backend.Resting, 600);
            var before = screen.Backend.FramesNotDrawn;
            screen.FramesUntil(loop, () => screen.Backend.FramesNotDrawn > before, 200);
            var passedOver = screen.Backend.FramesNotDrawn - before;
            // The frame a capture is taken in is drawn, resting or not.
            Camera.Main.Background = new Color(1, 0, 0);
            var picture = screen.CaptureFrame(loop);
            var colour = picture.GetPixel(10, 10);
            Screen.Calm = false;
            loop.Frame(screen.StartFrame());
            return (rested, passedOver, colour, !screen.Backend.Resting);
        }, timeoutSeconds: 120);
        Assert.True(rested, "the calm screen never rested");
        Assert.True(passedOver > 0, "every frame was drawn while resting");
        Assert.True(colour.R > 0.9f && colour.B < 0.1f, $"the capture saw {colour}");
        Assert.True(busyAgain);
    }
}
