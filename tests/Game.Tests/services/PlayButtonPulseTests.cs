/*
 * Steps a CrossPromoBtnEffect at a fixed frame time and compares the button's scale after each
 * frame with a worked-out sequence.
 */
using Velmora.Services;

/// <summary>The play button's pulse.</summary>
public class PlayButtonPulseTests
{
    [Fact]
    public void The_button_grows_to_the_top_turns_in_place_shrinks_back_and_freezes_when_disabled()
    {
        // With frames of 0.1 s, speed1 of 0.1 adds 0.01 a frame and speed2 of 0.2 takes off 0.02.
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var button = new SceneObject("Play");
        var effect = button.AddComponent<CrossPromoBtnEffect>(e => { e.speed1 = 0.1f; e.speed2 = 0.2f; });
        var scales = new List<Vector3>();
        for (var i = 0; i < 12; i++) { host.Step(); scales.Add(button.LocalScale); }
        // 1.00 → 1.01 … 1.04 (+0.01 a frame), one turning frame, then −0.02 a frame down to 1.00, another turn.
        var x = scales.Select(s => MathF.Round(s.X, 3)).ToArray();
        Assert.Equal(new[] { 1.01f, 1.02f, 1.03f, 1.04f, 1.04f, 1.02f, 1.0f, 1.0f, 1.01f, 1.02f, 1.03f, 1.04f }, x);
        Assert.All(scales, s => Assert.Equal(s.X, s.Y, 4));
        // Only X and Y pulse; Z stays at 1.
        Assert.All(scales, s => Assert.Equal(1f, s.Z));
        effect.Enabled = false;
        host.Step(5);
        Assert.Equal(scales[^1], button.LocalScale);
    }
}
