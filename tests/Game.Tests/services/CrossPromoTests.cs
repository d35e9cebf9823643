/*
 * Feeds the cross-promotion screen from a loopback server and checks what it shows, what it
 * downloads and when it gives way to the game. The nested Screen starts a run and opens the first
 * scene; Line and Picture make the feed rows and images it is served. A test then steps until the
 * screen is ready or left, and reads the CrossPromo component, the server's request list or the
 * host's log. Time tells two exits apart: under a second means the screen gave up at once, about
 * three seconds means it waited for its time limit.
 */
using System.Text;
using Velmora.Board;
using Velmora.Levels;
using Velmora.Scenes;
using Velmora.Screens;
using Velmora.Services;

/// <summary>The cross-promotion screen fed by a loopback server.</summary>
public class CrossPromoTests
{
    /// <summary>
    /// One start of the program at the promotion screen. Each instance has its own run, so a test
    /// needing two starts disposes the first before making the second.
    /// </summary>
    sealed class Screen : IDisposable
    {
        public readonly ServiceRun Run;
        public CrossPromo Promo;

        /// <summary>
        /// Sets up answers and seed, then opens the scene without stepping the host. Tests rely on
        /// that: many serve the feed or change the component after this returns and still expect
        /// the screen to use it. With a null feed nothing is served at /feed.txt until the test
        /// does so.
        /// </summary>
        public Screen(string feed = null, bool firstStartDone = true, int? seed = null, bool pictures = true)
        {
            Run = new ServiceRun(firstStartDone);
            if (feed != null) Run.Server.Serve("/feed.txt", feed);
            // Every picture the feeds here name by default is there, unless a test serves its own.
            if (pictures)
                foreach (var name in new[] { "a", "b", "c", "0", "1", "2", "3", "4" })
                    Run.Server.Serve($"/img/{name}.png", Picture(4, 4, Color.White));
            // Seeded before the scene opens, so the screen's random picks repeat for a given seed.
            if (seed.HasValue) GameRandom.Seed(seed.Value);
            GameScenes.Register();
            Scenes.OpenNow(GameScenes.First);
            Promo = World.FindComponent<CrossPromo>();
        }

        public LoopbackServer Server => Run.Server;
        /// <summary>
        /// Leaving means that the game scene is the active one, not that the promotion objects are
        /// hidden.
        /// </summary>
        public bool Left => Scenes.ActiveScene == GameScenes.Game;
        /// <summary>Steps until the screen is shown or has been left.</summary>
        public bool Settle() => Run.StepUntil(() => Promo.IsReady || Left);
        public void Dispose() => Run.Dispose();
    }

    /// <summary>A promotion line: key, shuffle, no dots, app id, then columns 4 to 14 as given.</summary>
    static string Line(string key, string app = "com.other.app", string image = "a.png", string link = "https://store.example/a",
        string transparent = "", string color = "FF8000", string noText = "", string text = "Go", string textColor = "000000",
        string noPulse = "", string noOutline = "", string padding = "10", string shuffle = "", string noDots = "", string fullAddress = "") =>
        string.Join(",", key, shuffle, noDots, app, fullAddress, image, link, transparent, color, noText, text, textColor, noPulse, noOutline, padding);

    /// <summary>
    /// Encodes a one-colour PNG of the given size. Tests use odd sizes to recognise a picture once
    /// it has been loaded.
    /// </summary>
    static byte[] Picture(int width, int height, Color color)
    {
        var t = new Texture("p", width, height);
        for (var y = 0; y < height; y++) for (var x = 0; x < width; x++) t.SetPixel(x, y, color);
        return Png.Encode(t);
    }

    [Fact]
    public void The_first_start_writes_its_key_and_opens_the_game_without_downloading()
    {
        using var screen = new Screen(Line("A"), firstStartDone: false);
        screen.Run.Host.Step(2);
        Assert.True(screen.Left);
        Assert.Equal(1, Settings.GetInt(CrossPromo.FirstStartKey));
        // Reads the stored settings again, so a key held just in memory would be lost here.
        Settings.Reload();
        Assert.True(Settings.HasKey(CrossPromo.FirstStartKey)); // saved at once
        // The feed was being served, so a count of zero means it was not asked for.
        Assert.Equal(0, screen.Server.CountOf("/feed.txt"));
    }

    [Fact]
    public void Lines_of_one_group_are_shown_together_and_other_groups_never()
    {
        using (var screen = new Screen(Line("A", text: "one") + "\n" + Line("B", text: "two")))
        {
            Assert.True(screen.Settle());
            Assert.Equal(1, screen.Promo.ItemCount);
            // Which group is shown is a random pick, so either text is right, but the item count
            // of one rules out both together.
            Assert.Contains(screen.Promo.buttonPlayText.Value, new[] { "one", "two" });
            // A single promotion has nothing to page through, so arrows and dots stay hidden.
            Assert.False(screen.Promo.buttonLeftObj.ActiveSelf);
            Assert.False(screen.Promo.radioButtonParentObj.ActiveSelf);
            Assert.True(screen.Promo.buttonPlayObj.ActiveSelf);
            Assert.True(screen.Promo.buttonCloseObj.ActiveSelf);
        }
        using (var screen = new Screen(Line("A", text: "one") + "\r\n" + Line("A", text: "two")))
        {
            Assert.True(screen.Settle());
            Assert.Equal(2, screen.Promo.ItemCount);
            // Take cuts the list to the items in use; what lies behind them is not checked.
            Assert.Equal(new[] { "one", "two" }, screen.Promo.pbTexts.Take(2));
            Assert.Equal("10", screen.Promo.pbPadding[1].ToString()); // the carriage return is gone
            Assert.True(screen.Promo.buttonLeftObj.ActiveSelf && screen.Promo.buttonRightObj.ActiveSelf);
            Assert.True(screen.Promo.radioButtons[1].ActiveSelf);
            Assert.False(screen.Promo.radioButtons[2].ActiveSelf);
        }
    }

    /// <summary>
    /// The mark would otherwise become part of the first key. That key would then differ from "A",
    /// and the two lines would fall into separate groups.
    /// </summary>
    [Fact]
    public void A_feed_saved_with_a_byte_order_mark_keeps_its_first_line_in_the_group()
    {
        using var screen = new Screen();
        var text = Encoding.UTF8.GetBytes(Line("A", text: "one") + "\r\n" + Line("A", text: "two"));
        // Served as bytes, since the mark has to stand before the text exactly as a saved file has
        // it.
        screen.Server.Serve("/feed.txt", Encoding.UTF8.GetPreamble().Concat(text).ToArray());
        Assert.True(screen.Settle());
        Assert.Equal(2, screen.Promo.ItemCount);
        Assert.Equal(new[] { "one", "two" }, screen.Promo.pbTexts.Take(2));
    }

    /// <summary>
    /// Each row pairs a feed with the texts its one group must show, in feed order.
    /// </summary>
    public static TheoryData<string, string[]> LineEnds => new()
    {
        { Line("A", text: "one") + "\n", new[] { "one" } },                                            // a final line feed
        { Line("A", text: "one") + "\r\n" + Line("A", text: "two") + "\r\n", new[] { "one", "two" } },   // CRLF ends, a final one too
        { "\n\n" + Line("A", text: "one") + "\n\n \t\n" + Line("A", text: "two") + "\n\n", new[] { "one", "two" } }, // blank lines anywhere
        { "\r\n" + Line("A", text: "one") + "\r\n\r\n", new[] { "one" } },
    };

    [Theory]
    [MemberData(nameof(LineEnds))]
    public void Final_line_feeds_blank_lines_and_CRLF_ends_never_make_a_group(string feed, string[] texts)
    {
        // Whichever line the random pick lands on, the group is the feed's only one.
        for (var seed = 0; seed < 12; seed++)
        {
            // Twelve seeds vary the picked line; a blank line counted as a line would be picked by
            // some of them and give an empty group.
            using var screen = new Screen(feed, seed: seed);
            Assert.True(screen.Settle());
            // Settle is also true when the screen was left, so readiness is checked separately.
            Assert.True(screen.Promo.IsReady, $"seed {seed}: the screen moved on");
            Assert.Equal("A", screen.Promo.GroupKey);
            Assert.Equal(texts, screen.Promo.pbTexts.Take(screen.Promo.ItemCount));
            // Padding is the last cell of a line, where a leftover carriage return would end up.
            Assert.Equal("10", screen.Promo.pbPadding[texts.Length - 1].ToString()); // no carriage return in the last cell
            // The log is locked while it is read, as other threads may add to it.
            lock (screen.Run.Host.LogLines) Assert.DoesNotContain(screen.Run.Host.LogLines, l => l.line.Contains("malformed"));
        }
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n \n\t")]
    public void A_feed_of_blank_lines_is_an_empty_feed(string feed)
    {
        using var screen = new Screen(feed);
        Assert.True(screen.Run.StepUntil(() => screen.Left));
        // Well before the three-second limit, so the empty feed itself ended the wait.
        Assert.True(Time.Now < 1);
        Assert.True(screen.Run.Host.Logged($"cross-promotion feed {screen.Server.Url("/feed.txt")} is empty"));
    }

    /// <summary>
    /// "A,x" splits into two cells and "A,," into three, so the second has the first columns but no
    /// app cell at index 3. In the padding row the cell holding "wide" must be read as a number.
    /// </summary>
    [Theory]
    [InlineData("A,x")]                          // the group's first line lacks column 2
    [InlineData("A,,,com.other.app,,a.png,https://x.example/,,FF8000,,Go,FFFFFF,,,wide")] // padding not a number
    [InlineData("A,,")]                          // the app column is missing while the filter is on
    public void A_malformed_feed_leaves_the_screen_after_three_seconds(string feed)
    {
        using var screen = new Screen(feed);
        Assert.True(screen.Run.StepUntil(() => screen.Left));
        Assert.False(screen.Promo.IsReady);
        // Unlike an empty feed, a malformed one leaves at the time limit and not at once.
        Assert.InRange(Time.Now, 3f, 3.1f);
        Assert.False(screen.Promo.canvasObj.ActiveSelf);
    }

    /// <summary>
    /// Both lines stop after the app cell, so neither names a picture.
    /// </summary>
    [Fact]
    public void A_screen_with_fewer_picture_names_than_promotions_leaves_quietly_after_three_seconds()
    {
        using var screen = new Screen("A,,,com.other.app\nA,,,com.third.app");
        // One picture slot for two promotions: filling the second would run past the array's end.
        // The screen must leave without an error in the log.
        screen.Promo.imgNms = new[] { "" };
        Assert.True(screen.Run.StepUntil(() => screen.Left));
        Assert.False(screen.Promo.IsReady);
        Assert.InRange(Time.Now, 3f, 3.1f);
        Assert.Empty(screen.Run.Host.Errors);
    }

    /// <summary>
    /// The identifier is upper-cased to differ in case alone. With its one line dropped the group
    /// is empty, and no picture is requested.
    /// </summary>
    [Fact]
    public void The_own_app_is_dropped_whatever_its_letter_case_and_an_empty_group_moves_on_at_once()
    {
        using var screen = new Screen(Line("A", app: CrossPromoScene.OwnAppIdentifier.ToUpperInvariant()));
        Assert.True(screen.Run.StepUntil(() => screen.Left));
        Assert.True(Time.Now < 1);
        Assert.Equal(0, screen.Server.CountOf("/img/a.png"));
    }

    [Theory]
    [InlineData(503)]
    [InlineData(404)]
    [InlineData(200)] // an empty feed
    public void A_feed_that_fails_or_is_empty_moves_on_at_once(int status)
    {
        using var screen = new Screen();
        // Served by status alone, so the 200 row is a successful answer with no content.
        screen.Server.Serve("/feed.txt", status);
        Assert.True(screen.Run.StepUntil(() => screen.Left));
        Assert.True(Time.Now < 1);
        Assert.False(screen.Promo.IsReady);
    }

    /// <summary>
    /// The limit covers both downloads: it ends the wait whether the feed or a later picture hangs.
    /// </summary>
    [Fact]
    public void A_hanging_feed_or_image_moves_on_at_the_three_second_mark()
    {
        using (var screen = new Screen())
        {
            screen.Server.Hang("/feed.txt");
            Assert.True(screen.Run.StepUntil(() => screen.Left));
            Assert.InRange(Time.Now, 3f, 3.1f);
        }
        using (var screen = new Screen(Line("A")))
        {
            screen.Server.Hang("/img/a.png");
            Assert.True(screen.Run.StepUntil(() => screen.Left));
            Assert.InRange(Time.Now, 3f, 3.1f);
            Assert.False(screen.Promo.IsReady);
            // One request shows that the feed was read and the wait was for the picture.
            Assert.Equal(1, screen.Server.CountOf("/img/a.png"));
        }
    }

    [Fact]
    public void Eight_lines_of_a_group_show_the_first_five()
    {
        var feed = string.Join("\n", Enumerable.Range(0, 8).Select(i => Line("A", text: "t" + i, image: i + ".png")));
        using var screen = new Screen(feed);
        Assert.True(screen.Settle());
        Assert.Equal(5, screen.Promo.ItemCount);
        Assert.Equal(new[] { "/img/0.png", "/img/1.png", "/img/2.png", "/img/3.png", "/img/4.png" }, screen.Server.Requests.Where(r => r.StartsWith("/img/")));
    }

    [Fact]
    public void A_shuffled_group_keeps_its_lines()
    {
        // The shuffle cell is filled on the first line alone and still applies to the group.
        var feed = string.Join("\n", Enumerable.Range(0, 4).Select(i => Line("A", text: "t" + i, shuffle: i == 0 ? "s" : "")));
        using var screen = new Screen(feed, seed: 3);
        Assert.True(screen.Settle());
        // Sorted first, because the order is random; the check is that no text is lost or doubled.
        Assert.Equal(new[] { "t0", "t1", "t2", "t3" }, screen.Promo.pbTexts.Take(4).OrderBy(t => t));
    }

    /// <summary>
    /// Five lines with three bad pictures among them: the two good ones must close up to positions
    /// 0 and 1, each keeping its own text and link. The sixth line is beyond the limit of five.
    /// </summary>
    [Fact]
    public void Only_promotions_whose_picture_arrived_are_shown()
    {
        var feed = string.Join("\n",
            Line("A", image: "missing.png", text: "missing"),
            Line("A", image: "good.png", text: "good", link: "https://store.example/good"),
            Line("A", image: "broken.png", text: "broken"),
            Line("A", image: "huge.png", text: "huge"),
            Line("A", image: "second.png", text: "second", link: "https://store.example/second"),
            Line("A", image: "ignored", fullAddress: "yes"));
        using var screen = new Screen(feed, pictures: false);
        screen.Server.Serve("/img/good.png", Picture(8, 4, Color.White));
        screen.Server.Serve("/img/second.png", Picture(5, 5, Color.White));
        // Starts like a PNG and then breaks off, so it is the decoding that fails and not the
        // download.
        screen.Server.Serve("/img/broken.png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
        // One pixel over the side limit and one pixel high, so the file stays small while its
        // width is refused.
        screen.Server.Serve("/img/huge.png", Picture(CrossPromo.MaxImageSide + 1, 1, Color.White));
        Assert.True(screen.Settle());
        var p = screen.Promo;
        Assert.True(p.IsReady);
        Assert.Equal(2, p.ItemCount);
        Assert.Equal(new[] { "good", "second" }, p.pbTexts.Take(2));
        // The sizes 8 × 4 and 5 × 5 identify the pictures, as texts alone would not show that the
        // textures moved with them.
        Assert.Equal((8, 4), (p.texs[0].Width, p.texs[0].Height));
        Assert.Equal((5, 5), (p.texs[1].Width, p.texs[1].Height));
        Assert.Same(p.texs[0], p.qTex.GetComponent<SpriteRenderer>().Sprite.Texture);
        Assert.True(p.radioButtons[1].ActiveSelf);
        Assert.False(p.radioButtons[2].ActiveSelf); // two dots for the two shown
        p.ButtonRight();
        Assert.Same(p.texs[1], p.qTex.GetComponent<SpriteRenderer>().Sprite.Texture);
        // After one step to the right, the link opened must be that of "second", the feed's fifth
        // line.
        screen.Run.Host.TapElement(p.buttonPlayObj);
        Assert.Equal(new[] { "https://store.example/second" }, screen.Run.Host.Services.OpenedUrls);
    }

    /// <summary>
    /// Both lines fail: the first as the case says, the second because b.png is not served. With
    /// nothing left to show, the screen must not wait for the three seconds.
    /// </summary>
    [Theory]
    [InlineData("refused")]
    [InlineData("missing")]
    [InlineData("damaged")]
    public void With_no_picture_arrived_the_screen_gives_way_to_the_game_at_once(string failure)
    {
        using var screen = new Screen(pictures: false);
        // The refused case gives a complete address on a host other than the picture host; the
        // full-address cell makes it be taken as written.
        var image = failure == "refused" ? "http://127.0.0.2/img/a.png" : "a.png";
        screen.Server.Serve("/feed.txt", Line("A", image: image, fullAddress: failure == "refused" ? "1" : "") + "\n" + Line("A", image: "b.png"));
        if (failure == "damaged") screen.Server.Serve("/img/a.png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
        Assert.True(screen.Run.StepUntil(() => screen.Left));
        Assert.False(screen.Promo.IsReady);
        Assert.True(Time.Now < 1, $"left only at {Time.Now} s");
        Assert.False(screen.Promo.canvasObj.ActiveSelf);
    }

    /// <summary>
    /// The picture lies outside /img/ but on the same server, so what must match is the host and
    /// not the folder. Its width of 3 tells it from the default pictures, which are 4 wide.
    /// </summary>
    [Fact]
    public void A_complete_image_address_is_used_as_it_stands()
    {
        using var screen = new Screen();
        screen.Server.Serve("/feed.txt", Line("A", image: screen.Server.Url("/elsewhere/p.png"), fullAddress: "1"));
        screen.Server.Serve("/elsewhere/p.png", Picture(3, 3, Color.White));
        Assert.True(screen.Settle());
        Assert.Equal(3, screen.Promo.texs[0].Width);
    }

    [Fact]
    public void The_arrows_wrap_around_and_mark_the_current_dot()
    {
        var feed = string.Join("\n", Enumerable.Range(0, 3).Select(i => Line("A", text: "t" + i)));
        using var screen = new Screen(feed);
        Assert.True(screen.Settle());
        var p = screen.Promo;
        // With three items, left from index 0 wraps to 2, and the right arrow then wraps from 2
        // back to 0.
        screen.Run.Host.TapElement(p.buttonLeftObj);
        Assert.Equal(2, p.actualItemIdx);
        Assert.Equal("t2", p.buttonPlayText.Value);
        Assert.Same(p.radioBtnChecked, p.radioButtons[2].GetComponent<Image>().Sprite);
        Assert.Same(p.radioBtnUnchecked, p.radioButtons[0].GetComponent<Image>().Sprite);
        screen.Run.Host.TapElement(p.buttonRightObj);
        Assert.Equal(0, p.actualItemIdx);
        Assert.Same(p.texs[0], p.qTex.GetComponent<SpriteRenderer>().Sprite.Texture);
        // Calls the handler directly; from index 0 it moves to 1 with no wrap.
        p.ButtonRight();
        Assert.Equal(1, p.actualItemIdx);
        Assert.Equal("t1", p.buttonPlayText.Value);
        Assert.Same(p.texs[1], p.qTex.GetComponent<SpriteRenderer>().Sprite.Texture);
    }

    /// <summary>
    /// The first line's no-dots cell decides for the group, though the second line leaves it empty.
    /// The arrows stay, as there are still two items.
    /// </summary>
    [Fact]
    public void A_group_without_dots_shows_none()
    {
        using var screen = new Screen(Line("A", noDots: "x") + "\n" + Line("A"));
        Assert.True(screen.Settle());
        Assert.False(screen.Promo.radioButtonParentObj.ActiveSelf);
        Assert.True(screen.Promo.buttonRightObj.ActiveSelf);
    }

    /// <summary>
    /// Names the one cell that the test fills; Plain fills none and shows the button's default
    /// look.
    /// </summary>
    public enum Cell { Transparent, NoText, NoPulse, NoOutline, Plain }

    [Theory]
    [InlineData(Cell.Plain)]
    [InlineData(Cell.Transparent)]
    [InlineData(Cell.NoText)]
    [InlineData(Cell.NoPulse)]
    [InlineData(Cell.NoOutline)]
    public void Play_button_cells_change_the_button(Cell cell)
    {
        // Such a cell works as a switch: any text in it turns the feature off, which is why "any"
        // and "x" both do.
        var line = Line("A", transparent: cell == Cell.Transparent ? "any" : "", noText: cell == Cell.NoText ? "x" : "",
            noPulse: cell == Cell.NoPulse ? "x" : "", noOutline: cell == Cell.NoOutline ? "x" : "", padding: "17", text: "Get it", textColor: "00FF00");
        using var screen = new Screen(line);
        Assert.True(screen.Settle());
        var p = screen.Promo;
        var image = p.buttonPlayObj.GetComponent<Image>();
        Assert.Equal(cell == Cell.Transparent ? 0f : 1f, image.Color.A);
        // FF8000 is 255, 128, 0, so green is 128 / 255. A transparent button is checked by its
        // alpha alone.
        if (cell != Cell.Transparent) Assert.Equal(new Color(1, 128 / 255f, 0, 1), image.Color);
        Assert.True(p.buttonPlayObj.ActiveSelf);
        Assert.Equal(cell != Cell.NoText, p.buttonPlayTextObj.ActiveSelf);
        Assert.Equal(cell != Cell.NoPulse, p.buttonPlayObj.GetComponent<CrossPromoBtnEffect>().Enabled);
        // Outline, text colour and padding are checked just where the button has a text.
        if (cell != Cell.NoText)
        {
            Assert.Equal("Get it", p.buttonPlayText.Value);
            Assert.Equal(cell != Cell.NoOutline, p.buttonPlayText.Outline);
            Assert.Equal(new Color(0, 1, 0, 1), p.buttonPlayText.Color);
            Assert.Equal(17, p.buttonPlayObj.GetComponent<HorizontalLayout>().PaddingLeft);
            Assert.Equal(17, p.buttonPlayObj.GetComponent<HorizontalLayout>().PaddingRight);
        }
    }

    /// <summary>
    /// The cell is read as three pairs of characters. " F0A0B" gives " F", "0A" and "0B", so 15, 10
    /// and 11, as a leading space is accepted; in "ff8000ZZ" what follows the sixth character is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("FF8000", 1f, 128 / 255f, 0f)]
    [InlineData("ff8000ZZ", 1f, 128 / 255f, 0f)]
    [InlineData(" F0A0B", 15 / 255f, 10 / 255f, 11 / 255f)]
    public void Colour_cells_give_opaque_colours(string hex, float r, float g, float b)
    {
        Assert.True(CrossPromo.TryHexToColor(hex, out var c));
        Assert.Equal(new Color(r, g, b, 1), c);
    }

    /// <summary>
    /// One value is too short and two hold a character that is not a hex digit. The fallback colour
    /// keeps the button visible, and the close button must still work.
    /// </summary>
    [Theory]
    [InlineData("FF80")]
    [InlineData("GG0000")]
    [InlineData("#FF800")]
    public void A_colour_cell_that_is_not_six_hex_digits_gives_the_fallback_and_the_screen_stays_leavable(string hex)
    {
        using var screen = new Screen(Line("A", color: hex, textColor: hex));
        Assert.True(screen.Settle());
        Assert.Equal(screen.Promo.fallbackColor, screen.Promo.buttonPlayObj.GetComponent<Image>().Color);
        screen.Run.Host.TapElement(screen.Promo.buttonCloseObj);
        Assert.True(screen.Run.StepUntil(() => screen.Left, maxFrames: 5));
    }

    [Fact]
    public void Once_shown_the_screen_stays_past_three_seconds_and_the_close_button_leaves_it()
    {
        using var screen = new Screen(Line("A"));
        Assert.True(screen.Settle());
        // Passes the three-second mark: the limit applies to loading and must not close a screen
        // already shown.
        screen.Run.Host.StepSeconds(4);
        Assert.False(screen.Left);
        screen.Run.Host.TapElement(screen.Promo.buttonCloseObj);
        screen.Run.Host.Step();
        Assert.True(screen.Left);
    }

    /// <summary>
    /// Web links open unchanged, and a store link with a full app id is turned into its web page.
    /// Other schemes and the id "x" open nothing, but the press still leaves the screen.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app?id=1", "https://store.example/app?id=1")]
    [InlineData("http://store.example/app", "http://store.example/app")]
    [InlineData("market://details?id=com.other.app", StoreLinks.StoreWebPage + "com.other.app")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("market://details?id=x", null)]
    public void The_play_button_opens_only_web_links_and_leaves(string link, string opened)
    {
        using var screen = new Screen(Line("A", link: link));
        Assert.True(screen.Settle());
        screen.Run.Host.TapElement(screen.Promo.buttonPlayObj);
        screen.Run.Host.Step();
        Assert.Equal(opened != null ? new[] { opened } : Array.Empty<string>(), screen.Run.Host.Services.OpenedUrls);
        Assert.True(screen.Left);
    }

    /// <summary>
    /// Managers are reached through static instances, which outlive a host. The test leaves one
    /// behind, runs a second program start and checks that the game then works with new managers.
    /// </summary>
    [Fact]
    public void The_round_controller_of_an_earlier_host_never_plays_in_the_next_run()
    {
        // An earlier test's world: a board whose managers are kept across scenes.
        GameManager earlier;
        using (var host = new HeadlessHost())
        {
            GameScene.Build();
            host.Step();
            // Taken while the first host is alive; disposing that host must mark it destroyed.
            earlier = GameManager.instance;
        }

        using var screen = new Screen(Line("A"));
        screen.Server.Serve("/img/a.png", Picture(4, 4, Color.White));
        Assert.True(screen.Settle());
        screen.Run.Host.TapElement(screen.Promo.buttonCloseObj);
        Assert.True(screen.Run.StepUntil(() => screen.Left));
        // A few frames in the game scene, so that a leftover manager would have the chance to act
        // or log an error.
        screen.Run.Host.Step(3);

        Assert.True(earlier.IsDestroyed);
        var round = World.FindComponent<GameManager>();
        Assert.NotNull(round);
        Assert.Same(round, GameManager.instance);
        Assert.False(round.IsDestroyed);
        Assert.Same(World.FindComponent<LevelManager>(), LevelManager.instance);
        // The new round must have counted the levels of the new level manager.
        Assert.Equal(LevelManager.instance.levelFiles.Count, round.levelsSize);
        Assert.Empty(screen.Run.Host.Errors);
    }

    [Fact]
    public void Leaving_hides_the_picture_and_both_layers()
    {
        using var screen = new Screen(Line("A"));
        Assert.True(screen.Settle());
        var p = screen.Promo;
        // No frame is run after this call, so everything has to be hidden by the call itself.
        p.NextScene();
        Assert.False(p.qTex.ActiveSelf || p.canvasObj.ActiveSelf || p.canvasWorldObj.ActiveSelf || p.url.ActiveSelf);
    }

    [Fact]
    public void The_picture_spans_the_visible_width_in_portrait_only()
    {
        using var screen = new Screen(Line("A"));
        Assert.True(screen.Settle());
        // The orthographic size is half the visible height, so twice that times width / height is
        // the visible width. 480 by 854 is the window the run starts with.
        var expected = 2 * Camera.Main.OrthographicSize * 480f / 854f;
        Assert.Equal(expected, screen.Promo.qTex.LocalScale.X, 3);
        screen.Run.Host.SetScreenSize(1000, 600);
        screen.Run.Host.Step(2);
        // Landscape leaves the scale from the last portrait size in place.
        Assert.Equal(expected, screen.Promo.qTex.LocalScale.X, 3);
        screen.Run.Host.SetScreenSize(600, 1000);
        screen.Run.Host.Step(2);
        // 600 / 1000 gives the factor 0.6, so returning to portrait measures anew.
        Assert.Equal(2 * Camera.Main.OrthographicSize * 0.6f, screen.Promo.qTex.LocalScale.X, 3);
    }

    /// <summary>
    /// Covers the key both on a shown screen and while the picture is still loading.
    /// </summary>
    [Theory]
    [InlineData("Android", true)]
    [InlineData("Linux", true)]
    [InlineData("Linux", false)]
    public void The_back_key_quits_as_on_the_games_screens(string platform, bool shown)
    {
        using var screen = new Screen(Line("A"));
        screen.Run.Host.Services.Platform = platform;
        if (shown) Assert.True(screen.Settle());
        else screen.Server.Hang("/img/a.png"); // still waiting for the picture
        screen.Run.Host.PressKey(Key.Escape);
        screen.Run.Host.Step();
        Assert.True(screen.Run.Host.Services.QuitRequested);
    }

    /// <summary>
    /// Keyboard and pad act on the focused element, which starts on the close button. Each part
    /// needs its own screen, because each press ends in leaving.
    /// </summary>
    [Fact]
    public void Enter_and_the_pad_reach_the_close_and_play_buttons()
    {
        var feed = Line("A", text: "one", link: "https://store.example/one") + "\n" + Line("A", text: "two", image: "b.png");
        using (var screen = new Screen(feed))
        {
            Assert.True(screen.Settle());
            var keys = screen.Promo.SceneObject.GetComponent<KeyControls>();
            // One frame lets the key controls set their first focus after the screen is shown.
            screen.Run.Host.Step();
            Assert.Same(screen.Promo.buttonCloseObj, keys.Focused); // the top button first
            // Down past the arrows to the play button, then Enter.
            for (var i = 0; i < 3 && keys.Focused != screen.Promo.buttonPlayObj; i++) { screen.Run.Host.PressKey(Key.Down); screen.Run.Host.Step(); }
            Assert.Same(screen.Promo.buttonPlayObj, keys.Focused);
            screen.Run.Host.PressKey(Key.Enter);
            Assert.True(screen.Run.StepUntil(() => screen.Left, maxFrames: 5));
            // The first promotion's link: moving the focus down past the arrows must not change
            // the item.
            Assert.Equal(new[] { "https://store.example/one" }, screen.Run.Host.Services.OpenedUrls);
        }
        using (var screen = new Screen(feed))
        {
            Assert.True(screen.Settle());
            screen.Run.Host.Step();
            screen.Run.Host.PressPad(PadButton.A); // the close button has the focus
            Assert.True(screen.Run.StepUntil(() => screen.Left, maxFrames: 5));
            // Leaving through the close button opens no link, which tells it from the play button.
            Assert.Empty(screen.Run.Host.Services.OpenedUrls);
        }
        using (var screen = new Screen(feed))
        {
            Assert.True(screen.Settle());
            screen.Run.Host.Step();
            screen.Run.Host.PressPad(PadButton.B); // the way back is the close button
            Assert.True(screen.Run.StepUntil(() => screen.Left, maxFrames: 5));
        }
    }

    /// <summary>
    /// Each failure is set up by its switch arm, which also gives the exact log line. Equality with
    /// a single matching entry rules out both a missing report and a doubled one.
    /// </summary>
    [Theory]
    [InlineData("feed missing")]
    [InlineData("feed redirected")]
    [InlineData("feed too large")]
    [InlineData("feed hanging")]
    [InlineData("feed empty")]
    [InlineData("feed malformed")]
    [InlineData("picture missing")]
    [InlineData("picture too large")]
    [InlineData("picture damaged")]
    [InlineData("picture too many pixels")]
    [InlineData("picture hanging")]
    public void Every_failure_logs_one_line_that_names_what_failed(string failure)
    {
        using var screen = new Screen();
        var server = screen.Server;
        var feed = server.Url("/feed.txt");
        var picture = server.Url("/img/a.png");
        // Picture cases need a good feed first, or the failure would be the feed's.
        if (failure.StartsWith("picture")) server.Serve("/feed.txt", Line("A"));
        var expected = failure switch
        {
            "feed missing" => Serve(() => server.Serve("/feed.txt", 404), $"cross-promotion feed {feed} failed: HTTP 404"),
            "feed redirected" => Serve(() => server.Redirect("/feed.txt", server.Url("/other.txt")), $"cross-promotion feed {feed} failed: HTTP 302"),
            "feed too large" => Serve(() => server.Serve("/feed.txt", new string('A', CrossPromo.MaxFeedBytes + 1)), $"cross-promotion feed {feed} failed: response too large"),
            "feed hanging" => Serve(() => server.Hang("/feed.txt"), $"cross-promotion: the feed {feed} did not arrive within 3 seconds"),
            "feed empty" => Serve(() => server.Serve("/feed.txt", 200), $"cross-promotion feed {feed} is empty"),
            "feed malformed" => Serve(() => server.Serve("/feed.txt", "A,x"), $"cross-promotion feed {feed} is malformed: its group \"A\" starts with a line of fewer than 3 cells"),
            "picture missing" => Serve(() => server.Serve("/img/a.png", 404), $"cross-promotion picture {picture} failed: HTTP 404"),
            "picture too large" => Serve(() => server.Serve("/img/a.png", new byte[CrossPromo.MaxImageBytes + 1]), $"cross-promotion picture {picture} failed: response too large"),
            "picture damaged" => Serve(() => server.Serve("/img/a.png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 }), $"cross-promotion picture {picture} is not a PNG or JPEG picture"),
            "picture too many pixels" => Serve(() => server.Serve("/img/a.png", Picture(CrossPromo.MaxImageSide + 1, 1, Color.White)),
                $"cross-promotion picture {picture} is {CrossPromo.MaxImageSide + 1} × 1 pixels, more than {CrossPromo.MaxImageSide} × {CrossPromo.MaxImageSide}"),
            _ => Serve(() => server.Hang("/img/a.png"), $"cross-promotion: the picture {picture} did not arrive within 3 seconds"),
        };

        // Both outcomes end the wait, so a screen wrongly shown fails on its log line and not on a
        // timeout.
        Assert.True(screen.Run.StepUntil(() => screen.Left || screen.Promo.IsReady));
        lock (screen.Run.Host.LogLines)
            Assert.Equal(expected, Assert.Single(screen.Run.Host.LogLines, l => l.line.Contains("cross-promotion")).line);
    }

    /// <summary>
    /// Lets a switch arm do its setup and yield its expected line in one expression. Only the
    /// chosen arm runs, so the other failures are not set up.
    /// </summary>
    static string Serve(Action serve, string expectedLine)
    {
        serve();
        return expectedLine;
    }

    /// <summary>
    /// The braces stand for ports known only once the servers run; the test replaces them.
    /// </summary>
    public static TheoryData<string> OffHostPictures => new()
    {
        "http://localhost:{port}/img/good.png",            // the same server under another name
        "http://127.0.0.2:{port}/img/good.png",            // another host
        "http://127.0.0.1:{other}/img/good.png",           // another port
        "https://127.0.0.1:{port}/img/good.png",           // another scheme
        "http://someone@127.0.0.1:{port}/img/good.png",    // credentials handed to the host
        "ignored",                                         // no address at all
    };

    [Theory]
    [MemberData(nameof(OffHostPictures))]
    public void A_picture_address_off_the_configured_picture_host_is_refused_and_never_fetched(string address)
    {
        // A second server on its own port, so a fetch that reaches the wrong port is seen in its
        // request list.
        using var elsewhere = new LoopbackServer();
        using var screen = new Screen();
        elsewhere.Serve("/img/good.png", Picture(3, 3, Color.White));
        screen.Server.Serve("/img/good.png", Picture(3, 3, Color.White));
        var full = address.Replace("{port}", screen.Server.Port.ToString()).Replace("{other}", elsewhere.Port.ToString());
        screen.Server.Serve("/feed.txt", Line("A", image: full, fullAddress: "1"));
        // Kept to show afterwards that the refused picture did not replace the texture already in
        // place.
        var fallback = screen.Promo.texs[0];

        Assert.True(screen.Settle());

        Assert.False(screen.Promo.IsReady);
        Assert.True(screen.Left); // its only promotion had no picture
        Assert.Same(fallback, screen.Promo.texs[0]);
        // Some of the addresses lead back to this same server, so its count has to be zero too.
        Assert.Equal(0, screen.Server.CountOf("/img/good.png"));
        Assert.Empty(elsewhere.Requests);
        Assert.Equal($"cross-promotion picture {full} refused: it is not on the picture host {screen.Server.Url("/img/")}", Assert.Single(screen.Run.Host.Errors));
    }

    /// <summary>
    /// Joined to a host without a slash, the "@" turns the configured host into user information
    /// and what follows it into the host. The check must therefore look at the joined address and
    /// not at its parts.
    /// </summary>
    [Fact]
    public void A_picture_name_cannot_carry_the_address_to_another_host()
    {
        using var screen = new Screen(Line("A", image: "@127.0.0.2/img/good.png"));
        // A picture host configured without its final slash: the name would otherwise become the host.
        screen.Promo.imgPath = screen.Server.Url("");
        Assert.True(screen.Settle());
        Assert.Contains("refused", Assert.Single(screen.Run.Host.Errors));
    }

    /// <summary>
    /// The redirect's target holds a good feed, so following it would show a promotion; instead the
    /// screen leaves and the target is not requested.
    /// </summary>
    [Fact]
    public void The_feed_is_fetched_without_following_redirects()
    {
        using var screen = new Screen();
        screen.Server.Redirect("/feed.txt", screen.Server.Url("/other.txt"));
        screen.Server.Serve("/other.txt", Line("A"));
        Assert.True(screen.Run.StepUntil(() => screen.Left));
        Assert.Equal(0, screen.Server.CountOf("/other.txt"));
    }
}
