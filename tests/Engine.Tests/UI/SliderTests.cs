/// <summary>
/// Drives a Slider through simulated touches and through a direct call, and checks its value, its
/// visuals and the changes it reports. Make builds the scene and hands back the host, the slider
/// and a list that fills as ValueChanged fires. The caller disposes the host, and a touch is
/// followed by a step before its effect is read.
/// </summary>
public class SliderTests
{
    static (HeadlessHost host, Slider slider, List<float> heard) Make()
    {
        var host = new HeadlessHost();
        new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject("Slider", World.Find("Canvas")) { LocalPosition = new Vector3(240, 400, 0) };
        var fill = new SceneObject("Fill", obj);
        fill.AddComponent<Image>(i => { i.Size = new Vector2(200, 20); i.RaycastTarget = false; });
        var handle = new SceneObject("Handle", obj);
        handle.AddComponent<Image>(i => i.Size = new Vector2(20, 30));
        var slider = obj.AddComponent<Slider>(s => { s.Size = new Vector2(200, 30); s.MaxValue = 10; s.Fill = fill; s.Handle = handle; });
        var heard = new List<float>();
        // Subscribed before the first step, so a change raised while the scene settles would also
        // land in the list and fail the tests.
        slider.ValueChanged += heard.Add;
        host.Step();
        return (host, slider, heard);
    }

    [Fact]
    public void Dragging_along_the_track_moves_the_value_and_reports_each_change()
    {
        var (host, slider, heard) = Make();
        using (host)
        {
            // Press on the handle at the left end, drag to three quarters, let go beyond the right end.
            host.BeginTouch(Canvas.ToScreen(new Vector2(140, 400)));
            host.Step();
            // The track is 200 wide around x = 240, so it runs from 140 to 340, and x = 290 is
            // (290 - 140) / 200 = 0.75 of the way. The handle sits at 0.75 × 200 - 100 = 50 from
            // the centre.
            host.MoveTouch(Canvas.ToScreen(new Vector2(290, 405)));
            host.Step();
            Assert.Equal(7.5f, slider.Value, 4);
            Assert.Equal(0.75f, slider.NormalizedValue, 4);
            Assert.Equal(150, slider.Fill.GetComponent<Image>().Size.X, 3);
            Assert.Equal(50, slider.Handle.LocalPosition.X, 3);
            host.EndTouch(Canvas.ToScreen(new Vector2(400, 405)));
            host.Step();
            Assert.Equal(10, slider.Value);
            // The press at the left end leaves the value at 0 and so reports nothing. The release
            // at 400 lies past the end at 340 and is held to 10.
            Assert.Equal(new[] { 7.5f, 10f }, heard);
        }
    }

    [Fact]
    public void A_drag_that_starts_elsewhere_leaves_the_slider_alone()
    {
        var (host, slider, heard) = Make();
        using (host)
        {
            // The press lands at y = 200, far from the slider at y = 400. If the later move onto
            // the track took hold, the value would become 5 and then 8.
            host.BeginTouch(Canvas.ToScreen(new Vector2(240, 200)));
            host.Step();
            host.MoveTouch(Canvas.ToScreen(new Vector2(240, 400)));
            host.Step();
            host.EndTouch(Canvas.ToScreen(new Vector2(300, 400)));
            host.Step();
            Assert.Equal(0, slider.Value);
            Assert.Empty(heard);
        }
    }

    /// <summary>
    /// With a range of 0 to 10, 0.5 gives 5, and fractions outside 0 to 1 end at the nearer limit.
    /// NaN needs its own case because it compares false with every number, so an ordinary clamp can
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 10f)]
    [InlineData(float.NaN, 0f)]
    public void The_normalised_position_is_kept_inside_the_range(float fraction, float value)
    {
        var (host, slider, heard) = Make();
        using (host)
        {
            slider.SetNormalizedValueWithoutNotify(fraction);
            Assert.Equal(value, slider.Value);
            Assert.Empty(heard);
        }
    }
}
