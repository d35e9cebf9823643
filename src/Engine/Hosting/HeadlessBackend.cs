/*
 * Stands in for a window in the frame loop: input comes from a script, and drawing only counts
 * frames. Callers queue touches, keys and pad buttons or hold them down, and the loop's Poll turns
 * these into one frame's input. A Poll takes at most one entry from each queue, so entries queued
 * together show up in successive frames.
 */
using System.Numerics;

namespace Engine;

internal sealed class HeadlessBackend : IBackend
{
    readonly Queue<Touch[]> touches = new();
    readonly Queue<Key> keys = new();
    readonly Queue<PadButton> padButtons = new();
    readonly HashSet<Key> heldKeys = new(), newlyHeldKeys = new();
    readonly HashSet<PadButton> heldPad = new(), newlyHeldPad = new();
    Touch? held;
    public float PadStickX;
    public Action<Input.State> PadInput;
    public int Width, Height;
    public bool Focused = true;
    /// <summary>The wheel's turn the next frame shows, then nothing.</summary>
    public float WheelDelta;
    public bool CloseClicked;
    public Color CaptureColor = Color.Black;
    public readonly RecordingSystemServices Services = new();
    public readonly HeadlessAudioDevice AudioDevice = new();

    public bool CloseRequested => Services.QuitRequested || CloseClicked;
    public IAudioDevice Audio => AudioDevice;
    public ISystemServices System => Services;

    public void Queue(Touch touch) => touches.Enqueue(new[] { touch });
    public void Queue(Touch[] changes) => touches.Enqueue(changes);
    public void QueueKey(Key key) => keys.Enqueue(key);
    public void QueuePad(PadButton button) => padButtons.Enqueue(button);
    /// <summary>
    /// Only the first Hold counts as a press; repeating it while the key is held adds nothing. A
    /// Release before the next Poll withdraws the press too.
    /// </summary>
    public void Hold(Key key) { if (heldKeys.Add(key)) newlyHeldKeys.Add(key); }
    public void Release(Key key) { heldKeys.Remove(key); newlyHeldKeys.Remove(key); }
    public void Hold(PadButton button) { if (heldPad.Add(button)) newlyHeldPad.Add(button); }
    public void Release(PadButton button) { heldPad.Remove(button); newlyHeldPad.Remove(button); }

    /// <summary>
    /// One frame of scripted buttons, keys and pad alike: the next tapped one, plus those held down since
    /// the last frame (pressed now) and those still held.
    /// </summary>
    static void FillButtons<T>(Queue<T> taps, HashSet<T> newlyHeld, HashSet<T> held, HashSet<T> pressed, HashSet<T> down)
    {
        pressed.Clear();
        down.Clear();
        if (taps.Count > 0)
        {
            var tapped = taps.Dequeue();
            pressed.Add(tapped);
            down.Add(tapped);
        }
        // Clearing the set afterwards limits the press to one frame, while the held set keeps the
        // button down in later ones.
        pressed.UnionWith(newlyHeld);
        newlyHeld.Clear();
        down.UnionWith(held);
    }

    public void Poll(Input.State input, out bool focused, out int width, out int height)
    {
        FillButtons(keys, newlyHeldKeys, heldKeys, input.Pressed, input.Down);
        FillButtons(padButtons, newlyHeldPad, heldPad, input.PadPressed, input.PadDown);
        input.PadStickX = PadStickX;
        input.WheelDelta = WheelDelta;
        WheelDelta = 0;
        // Runs after the scripted values are filled in, so it can add to them or replace them;
        // touches it adds are lost to the Clear below.
        PadInput?.Invoke(input);

        input.Touches.Clear();
        if (touches.Count > 0)
        {
            var changes = touches.Dequeue();
            input.Touches.AddRange(changes);
            // The last change decides what carries over: Began then Ended leaves no finger down,
            // while Began alone is repeated as Stationary at the same point in each following
            // frame until another entry arrives.
            var last = changes[^1];
            held = last.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary ? last : null;
        }
        else if (held.HasValue)
        {
            held = held.Value with { Phase = TouchPhase.Stationary };
            input.Touches.Add(held.Value);
        }
        focused = Focused;
        width = Width;
        height = Height;
    }

    public int FramesDrawn;
    public void Draw(DrawList frame) => FramesDrawn++;
    public void Present() { }

    public Texture Capture(int x, int y, int width, int height)
    {
        // Texture refuses sizes below one, so a request for 0 by 5 gives a 1 by 5 picture.
        var texture = new Texture("capture", Math.Max(1, width), Math.Max(1, height));
        for (var py = 0; py < texture.Height; py++)
            for (var px = 0; px < texture.Width; px++)
                texture.SetPixel(px, py, CaptureColor);
        return texture;
    }

    public void Screenshot(string path) => File.WriteAllBytes(path, Png.Encode(Capture(0, 0, Width, Height)));
}
