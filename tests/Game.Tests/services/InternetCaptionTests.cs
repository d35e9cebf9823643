/*
 * Brings up the connectivity notice under a chosen system language and checks the text its
 * LocalizationInternet settles on. Overlay does the set-up for each test: ServiceRun sets the
 * language first, then the overlay is added and its notice activated, which makes the choice. The
 * caller owns the returned run and disposes it after the asserts. The tests cover the language
 * table, right-to-left text, a caption kept across re-activation, and the fallback when no font
 * can draw it.
 */
using Velmora.Scenes;
using Velmora.Services;

/// <summary>The connectivity notice's caption in the device's language.</summary>
public class InternetCaptionTests
{
    static (ServiceRun run, LocalizationInternet caption) Overlay(string language)
    {
        var run = new ServiceRun(language: language);
        var controller = ConnectivityOverlay.AddTo();
        var notice = controller.internetCheckerManagerReference.internetProblemObj;
        notice.SetActive(true); // the caption is chosen when the notice first shows
        return (run, notice.GetComponentInChildren<LocalizationInternet>());
    }

    /// <summary>
    /// Language names and locale codes both work: ru-RU gives the same caption as Russian, and
    /// zh-TW the traditional one, while plain Chinese gives the simplified one.
    /// </summary>
    [Theory]
    [InlineData("Russian", "Интернет ?")]
    [InlineData("Bulgarian", "Интернет ?")]
    [InlineData("ru-RU", "Интернет ?")]
    [InlineData("Japanese", "インターネット ？")]
    [InlineData("ja_JP.UTF-8", "インターネット ？")]
    [InlineData("ChineseTraditional", "互聯網 ？")]
    [InlineData("zh-TW", "互聯網 ？")]
    [InlineData("Chinese", "互联网 ？")]
    [InlineData("Korean", "인터넷 ?")]
    [InlineData("Thai", "อินเทอร์เน็ต ?")]
    [InlineData("Greek", "Διαδίκτυο ?")]
    [InlineData("Spanish", "¿ Internet ?")]
    [InlineData("Turkish", "İnternet ?")]
    [InlineData("German", "Internet ?")]
    [InlineData("", "Internet ?")]
    public void The_caption_follows_the_system_language(string language, string caption)
    {
        var (run, loc) = Overlay(language);
        using (run)
        {
            Assert.Equal(caption, loc.txtText.Value);
            Assert.False(loc.txtText.VisualOrder);
        }
    }

    [Theory]
    [InlineData("Arabic", "؟ تنرتنإ", "إنترنت ؟")]
    [InlineData("Hebrew", "? תתשרמ", "מרשתת ?")]
    public void Right_to_left_captions_are_stored_reversed_and_drawn_in_that_order(string language, string reversed, string asRead)
    {
        var (run, loc) = Overlay(language);
        using (run)
        {
            Assert.Equal(reversed, loc.txtText.Value);
            // The flag goes to ToVisual with the text, so a caption already stored back to front
            // is not reversed a second time.
            Assert.True(loc.txtText.VisualOrder);
            // What is drawn is the caption as a reader of the language writes it, shaped and right to left.
            Assert.Equal(TextShaping.ToVisual(asRead), TextShaping.ToVisual(loc.txtText.Value, loc.txtText.VisualOrder));
        }
    }

    [Fact]
    public void A_caption_that_becomes_active_again_keeps_its_first_text()
    {
        var (run, loc) = Overlay("Russian");
        using (run)
        {
            // The caption is already Russian here, so switching its parent off and on must not
            // read the new language.
            run.Host.Services.SystemLanguage = "Greek";
            loc.SceneObject.Parent.SetActive(true);
            run.Host.Step(2);
            loc.SceneObject.Parent.SetActive(false);
            run.Host.Step(2);
            loc.SceneObject.Parent.SetActive(true);
            run.Host.Step(2);
            Assert.Equal("Интернет ?", loc.txtText.Value);
            // After this call the next activation chooses afresh and picks up the Greek set above.
            loc.SetShareLocalization("");
            loc.SceneObject.Parent.SetActive(false);
            run.Host.Step(2);
            loc.SceneObject.Parent.SetActive(true);
            run.Host.Step(2);
            Assert.Equal("Διαδίκτυο ?", loc.txtText.Value);
        }
    }

    [Fact]
    public void A_caption_no_font_can_draw_falls_back_to_the_english_one()
    {
        var saved = TextShaping.CanDraw;
        // Refuses text with any character from U+3000 up, which rules out the Hangul caption but
        // lets the Latin one through. The delegate is static, so the finally must put it back for
        // other tests.
        TextShaping.CanDraw = text => text.All(c => c < 0x3000);
        try
        {
            var (run, loc) = Overlay("Korean");
            using (run) Assert.Equal("Internet ?", loc.txtText.Value);
        }
        finally { TextShaping.CanDraw = saved; }
    }
}
