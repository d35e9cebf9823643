/// <summary>A counter's text shows each new number without making a string, as the player sees it written.</summary>
public class CounterTextTests
{
    [Theory]
    [InlineData(NumberStyle.Plain, 1234567, "1234567")]
    [InlineData(NumberStyle.Grouped, 1234567, "1,234,567")]
    [InlineData(NumberStyle.Gain, 120, "+120")]
    [InlineData(NumberStyle.Gain, 0, "0")]
    [InlineData(NumberStyle.Grouped, -4500, "-4,500")]
    public void A_number_reads_as_its_string_would(NumberStyle style, long value, string shown)
    {
        var text = new Text();
        text.SetNumber(value, style);
        // The characters, the string value and the separate formatter must agree, so a change to
        // one way of writing numbers has to be made in all of them.
        Assert.Equal(shown, text.Chars.ToString());
        Assert.Equal(shown, text.Value);
        Assert.Equal(shown, NumberText.Of(value, style));
    }

    [Theory]
    [InlineData("Score {0}", 98765, "Score 98,765")]
    [InlineData("{0} points", 5, "5 points")]
    [InlineData("No number", 5, "No number")]
    [InlineData("{{braces}} {0}", 5, "{braces} 5")]
    public void A_caption_shows_its_number_where_a_format_would(string caption, long value, string shown)
    {
        var text = new Text();
        text.SetNumber(caption, value, NumberStyle.Grouped);
        Assert.Equal(shown, text.Value);
    }

    [Fact]
    public void New_numbers_change_the_text_and_allocate_nothing_once_it_has_room()
    {
        var text = new Text();
        // One call of each kind runs before measuring, so that first-use allocations are not
        // counted.
        text.SetNumber(0);
        text.SetNumber("Score {0}", 0, NumberStyle.Grouped);
        var versions = text.Version;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var value = 1; value <= 5000; value += 7)
        {
            text.SetNumber(value, NumberStyle.Grouped);
            text.SetNumber("Score {0}", value, NumberStyle.Grouped);
        }
        // Taken before the assertions and before Value is read, so that their own allocations stay
        // out of the figure.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The values 1, 8, 15 up to 4999 are 715 numbers, each shown in two ways. Every call
        // changes the text, so the version rises by 1430.
        Assert.Equal(versions + 2 * 715, text.Version);
        Assert.Equal("Score 4,999", text.Value);
    }

    [Fact]
    public void The_same_text_again_is_no_change()
    {
        var text = new Text { Value = "12" };
        var version = text.Version;
        text.SetNumber(12);
        // Builds a separate string with equal characters, so the setter has to compare contents,
        // not references.
        text.Value = new string("12".AsSpan());
        Assert.Equal(version, text.Version);
        text.SetNumber(13);
        Assert.Equal(version + 1, text.Version);
        Assert.Equal(2, text.Length);
    }
}
