using Engine;

public class TextShapingTests
{
    [Theory]
    [InlineData("Internet ?")]
    [InlineData("Интернет ?")]
    [InlineData("インターネット ？")]
    [InlineData("อินเทอร์เน็ต ?")]
    public void Left_to_right_texts_are_drawn_as_written(string text) => Assert.Equal(text, TextShaping.ToVisual(text));

    [Fact]
    public void A_hebrew_caption_is_drawn_from_its_last_letter_to_its_first()
    {
        Assert.Equal("? תתשרמ", TextShaping.ToVisual("מרשתת ?"));
        // Stored already reversed (in drawing order), it is drawn the same way.
        Assert.Equal("? תתשרמ", TextShaping.ToVisual("? תתשרמ", visualOrder: true));
    }

    [Fact]
    public void Arabic_letters_join_and_run_right_to_left()
    {
        // إنترنت ؟ : alef with hamza below stands alone, then noon-teh-reh join, then noon-teh join.
        var expected = "\u061F \uFE96\uFEE7\uFEAE\uFE98\uFEE7\uFE87";
        Assert.Equal(expected, TextShaping.ToVisual("إنترنت ؟"));
        Assert.Equal(expected, TextShaping.ToVisual("؟ تنرتنإ", visualOrder: true));
    }

    [Theory]
    [InlineData("لا", "\uFEFB")]                 // lam alef ligature
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]   // seen joins the ligature's final form, meem stands alone
    [InlineData("بَب", "\uFE90\u064E\uFE91")]      // a vowel mark does not break the join
    public void Arabic_joining_forms(string logical, string visual) => Assert.Equal(visual, TextShaping.ToVisual(logical));

    [Theory]
    [InlineData("abc שלום 123", "abc 123 םולש")]   // a number after right-to-left letters belongs to their run
    [InlineData("שלום 123", "123 םולש")]
    [InlineData("שלום (abc)", "(abc) םולש")]
    [InlineData("שלום abc def!", "!abc def םולש")]
    public void Mixed_directions_keep_numbers_and_latin_words_readable(string logical, string visual) =>
        Assert.Equal(visual, TextShaping.ToVisual(logical));
}
