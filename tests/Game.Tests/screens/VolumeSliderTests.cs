/*
 * Drives the two volume sliders of the settings panel with simulated touches on the headless host
 * and compares what the slider reports with what reaches the settings store. DragAcross plays the
 * gesture and SliderOf maps a settings key to its slider, so both drag tests run once per key. The
 * store is static and writes its file on another thread, so the first test waits for pending
 * writes before and after it listens. The quit test opens two worlds on one data folder to see
 * what survived.
 */
using Velmora.Persistence;
using Velmora.Scenes;
using Velmora.Screens;

/// <summary>
/// Dragging a volume slider: the value moves in whole steps, each change is stored and flushed, and the
/// settings file is written off the frame thread, at most once a step; a quit straight after keeps the last value.
/// </summary>
public class VolumeSliderTests
{
    /// <summary>
    /// Frame 0 presses, frames 1 to 58 move and frame 59 lifts. Dividing by DragFrames - 1 puts
    /// frame 59 exactly on the right end.
    /// </summary>
    const int DragFrames = 60;

    /// <summary>A finger from the slider's left end to its right end, one move a frame, lifted on the last.</summary>
    static void DragAcross(ScreenWorld w, Slider slider)
    {
        var left = slider.Center.X - slider.ScaledSize.X / 2;
        Vector2 At(int frame) => Canvas.ToScreen(new Vector2(left + slider.ScaledSize.X * frame / (DragFrames - 1), slider.Center.Y));
        w.Host.BeginTouch(At(0));
        w.Host.Step();
        for (var frame = 1; frame < DragFrames - 1; frame++)
        {
            w.Host.MoveTouch(At(frame));
            w.Host.Step();
        }
        w.Host.EndTouch(At(DragFrames - 1));
        w.Host.Step();
    }

    public static TheoryData<string> Sliders => new() { SettingsKeys.SoundEffectsVolume, SettingsKeys.MusicVolume };

    static Slider SliderOf(ScreenWorld w, string key) => key == SettingsKeys.MusicVolume ? w.Ui.musicSlider : w.Ui.soundEffectsSlider;

    [Theory]
    [MemberData(nameof(Sliders))]
    public void A_sixty_frame_drag_writes_the_settings_file_at_most_once_a_step_and_never_on_the_frame_thread(string key)
    {
        // Stored before the scene is built, so the slider opens at 0 and the drag's first whole
        // step is already a change.
        using var w = new ScreenWorld(beforeStart: _ => Settings.SetFloat(key, 0));
        w.GoHome();
        w.Ui.ShowSettings();
        w.Host.Step();
        var slider = SliderOf(w, key);
        Assert.Equal(0, slider.Value);
        // Writes still pending from the setup would otherwise be counted as the drag's.
        Settings.WaitUntilWritten();

        var writers = new List<int>();
        // Runs on whichever thread wrote the file, hence the lock and the recorded thread id.
        void Heard(string path) { lock (writers) writers.Add(Environment.CurrentManagedThreadId); }
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        Settings.FileWritten += Heard;
        try
        {
            DragAcross(w, slider);
            Settings.WaitUntilWritten();
        }
        finally { Settings.FileWritten -= Heard; }

        // With a maximum of 10 this expects 1, 2, ... 10: a skipped, repeated or fractional value
        // fails.
        Assert.Equal(Enumerable.Range(1, (int)slider.MaxValue).Select(v => (float)v), values);
        Assert.InRange(writers.Count, 1, (int)slider.MaxValue);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, writers);
        // Drops the values in memory, so the next read shows what the file holds.
        Settings.Reload();
        Assert.Equal(slider.MaxValue, Settings.GetFloat(key));
    }

    [Theory]
    [MemberData(nameof(Sliders))]
    public void The_back_key_straight_after_a_drag_keeps_the_last_value(string key)
    {
        var data = Path.Combine(Path.GetTempPath(), "bubble-slider-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new ScreenWorld(data, beforeStart: _ => Settings.SetFloat(key, 0)))
            {
                ScreenWatchers.AddTo();
                w.GoHome();
                w.Ui.ShowSettings();
                w.Host.Step();
                DragAcross(w, SliderOf(w, key));
                w.Host.PressKey(Key.Escape);
                Assert.True(w.Host.RunUntilProgramEnd(), "the back key did not quit");
            }
            // No beforeStart here: the value must come from the first run's file.
            using (var w = new ScreenWorld(data))
            {
                Assert.Equal(SliderOf(w, key).MaxValue, Settings.GetFloat(key));
                Assert.Equal(1, SliderOf(w, key).NormalizedValue);
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(4f, 0.4f)]
    [InlineData(10f, 1f)]
    [InlineData(25f, 1f)]
    [InlineData(-3f, 0f)]
    public void A_slider_value_stands_for_its_share_of_the_maximum_and_the_ends_hold(float value, float volume)
    {
        using var w = new ScreenWorld();
        Assert.Equal(volume, UIManager.VolumeOf(w.Ui.soundEffectsSlider, value), 5);
        Assert.Equal(volume, UIManager.VolumeOf(w.Ui.musicSlider, value), 5);
    }
}
