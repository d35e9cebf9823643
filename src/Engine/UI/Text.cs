using System.Numerics;

namespace Engine;

public sealed class Text : UiElement
{
    string value = "";
    /// <summary>The characters shown when set by <see cref="SetChars"/> or <see cref="SetNumber"/>: kept, so a counter's new value makes no string.</summary>
    char[] buffer;
    int length;
    /// <summary>Whether the text is the buffer's characters, with no string of them made yet.</summary>
    bool inBuffer;

    /// <summary>The text as a string; made from the characters on first asking when they were set as characters.</summary>
    public string Value
    {
        get
        {
            if (inBuffer) (value, inBuffer) = (new string(buffer, 0, length), false);
            return value;
        }
        set
        {
            value ??= "";
            if (!inBuffer && (ReferenceEquals(value, this.value) || value == this.value)) return;
            (this.value, inBuffer) = (value, false);
            Version++;
        }
    }

    /// <summary>The characters shown, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => inBuffer ? buffer.AsSpan(0, length) : value.AsSpan();

    public int Length => inBuffer ? length : value.Length;

    /// <summary>Counts the changes of the text: the drawer lays a text out again when it moves on.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Room for texts of up to <paramref name="chars"/> characters written with <see cref="SetChars"/> or a
    /// number, made ahead (when the text is built) so that the frame that first writes one makes nothing.
    /// </summary>
    public void MakeRoomFor(int chars)
    {
        if (buffer == null || buffer.Length < chars)
        {
            var kept = buffer;
            buffer = new char[Math.Max(32, chars)];
            if (inBuffer) kept.AsSpan(0, length).CopyTo(buffer);
        }
    }

    /// <summary>Shows these characters, copied into the text's own room (made once, grown only for a longer text).</summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Chars)) return;
        if (buffer == null || buffer.Length < chars.Length) buffer = new char[Math.Max(32, chars.Length * 2)];
        chars.CopyTo(buffer);
        (length, inBuffer) = (chars.Length, true);
        Version++;
    }

    /// <summary>Shows a number as <see cref="NumberText"/> writes it, without making a string.</summary>
    public void SetNumber(long number, NumberStyle style = NumberStyle.Plain)
    {
        Span<char> chars = stackalloc char[NumberText.MaxLength];
        SetChars(chars[..NumberText.Write(chars, number, style)]);
    }

    /// <summary>
    /// Shows <paramref name="caption"/> with its "{0}" filled by a number as <see cref="NumberText"/> writes it,
    /// making no string (a caption with other format items is formatted as usual).
    /// </summary>
    public void SetNumber(string caption, long number, NumberStyle style = NumberStyle.Plain)
    {
        var at = caption.IndexOf("{0}", StringComparison.Ordinal);
        if (at < 0 || caption.AsSpan(at + 3).IndexOfAny('{', '}') >= 0 || caption.AsSpan(0, at).IndexOfAny('{', '}') >= 0 || caption.Length > 256)
        {
            Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, caption, NumberText.Of(number, style));
            return;
        }
        Span<char> chars = stackalloc char[caption.Length + NumberText.MaxLength];
        caption.AsSpan(0, at).CopyTo(chars);
        var written = at + NumberText.Write(chars[at..], number, style);
        caption.AsSpan(at + 3).CopyTo(chars[written..]);
        SetChars(chars[..(written + caption.Length - at - 3)]);
    }

    public float FontSize = 24;
    public Color Color = Color.White;
    public bool Outline;
    public Color OutlineColor = Color.Black;
    public float OutlineWidth = 2;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    /// <summary>
    /// The text is already in the order it is drawn, left to right (right-to-left words stored reversed);
    /// drawing then only joins Arabic letters and does not reorder. See <see cref="TextShaping"/>.
    /// </summary>
    public bool VisualOrder;
    public Text() { RaycastTarget = false; }
}
