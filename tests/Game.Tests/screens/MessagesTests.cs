/*
 * Plays the home screen in a ScreenWorld and checks the message list, its counter, the stored
 * record of messages acted on and the addresses that get opened. The record is one number under
 * SettingsKeys.Message: 1 for Torvane, 2 for Lumisk, 3 for both, and no key at all before the
 * first. Tests tap or call the interface, then read Host.Services.OpenedUrls, the settings and the
 * visible objects. The store address tests at the end need no screens and call StoreLinks over a
 * bare HeadlessHost.
 */
using Velmora.Persistence;
using Velmora.Screens;
using Velmora.Services;
using States = Velmora.Board.GameState.States;

/// <summary>The home messages across program starts, and the outside links of the home screen.</summary>
public class MessagesTests
{
    /// <summary>
    /// Single throws when no message or more than one has the name, so a missing or doubled entry
    /// fails here.
    /// </summary>
    static SceneObject Entry(ScreenWorld w, string name) => w.Ui.messages.Single(m => m.Name == name);

    /// <summary>
    /// The caller disposes the world. Passing a folder lets a later world read the settings an
    /// earlier one left in it.
    /// </summary>
    static ScreenWorld AtHome(string dataFolder = null)
    {
        var w = new ScreenWorld(dataFolder);
        w.GoHome();
        return w;
    }

    [Fact]
    public void A_new_installation_counts_two_messages_and_acting_on_both_closes_the_panel()
    {
        // The Guid gives each run its own folder, so no earlier record can make the installation
        // look used.
        var data = Path.Combine(Path.GetTempPath(), "bubble-messages-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = AtHome(data))
            {
                Assert.True(w.Ui.messagesCount.ActiveSelf);
                Assert.Equal("2", w.Ui.messagesCountText.Value);
                Assert.False(w.Ui.likeUsOnFacebook.ActiveSelf);

                w.Tap(w.Ui.buttonsHome.Find("Messages"));
                Assert.True(w.Ui.panelMessages.ActiveSelf);
                Assert.False(w.Round.bubbles.ActiveSelf);

                // Read before the tap, because acting on the first message moves the rows.
                var firstRow = Entry(w, "Torvane").Position;
                Assert.NotEqual(firstRow, Entry(w, "Lumisk").Position);
                w.Tap(Entry(w, "Torvane"));
                // The message left moves up into the first row: an opened one leaves no gap.
                Assert.Equal(firstRow, Entry(w, "Lumisk").Position);
                // Together these two checks hold the converted application link and the separate
                // web page constant to one address.
                Assert.Equal(StoreLinks.ToWebAddress(Global.torvaneGooglePlayAndroidAppLink), w.Host.Services.OpenedUrls[^1]);
                Assert.Equal(Global.torvaneGooglePlayWebPageLink, w.Host.Services.OpenedUrls[^1]);
                Assert.Equal(1, Settings.GetInt(SettingsKeys.Message));
                Assert.Equal("1", w.Ui.messagesCountText.Value);
                Assert.False(Entry(w, "Torvane").ActiveSelf);
                Assert.True(w.Ui.panelMessages.ActiveSelf);

                w.Tap(Entry(w, "Lumisk"));
                Assert.Equal(Global.lumiskGooglePlayWebPageLink, w.Host.Services.OpenedUrls[^1]);
                // Torvane's 1 and Lumisk's 2 make 3, and with nothing pending the panel, its
                // overlay and the counter go while the home screen comes back.
                Assert.Equal(3, Settings.GetInt(SettingsKeys.Message));
                Assert.False(w.Ui.panelMessages.ActiveSelf);
                Assert.False(w.Ui.messagesCount.ActiveSelf);
                Assert.False(w.Ui.overlay.ActiveSelf);
                Assert.True(w.Round.bubbles.ActiveSelf);
                Assert.All(w.HomeControls, o => Assert.True(o.ActiveSelf));
                // Writes the record out before the second world starts over the same folder.
                Settings.Flush();
            }
            using (var w = new ScreenWorld(data))
            {
                // Checked before GoHome: the entries are hidden by the start itself, not by
                // entering the home screen.
                Assert.All(w.Ui.messages, m => Assert.False(m.ActiveSelf, m.Name));
                w.GoHome();
                Assert.False(w.Ui.messagesCount.ActiveSelf);
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// A null before means no key is stored. From 1, Lumisk leads to 3; from 2, Torvane does. An
    /// unknown name stores nothing on a new record, yet turns a stored 1 or 2 into 3.
    /// </summary>
    [Theory]
    [InlineData(null, "Torvane", 1)]
    [InlineData(null, "Lumisk", 2)]
    [InlineData(1, "Lumisk", 3)]
    [InlineData(2, "Torvane", 3)]
    [InlineData(null, "Other", null)]
    [InlineData(1, "Other", 3)]
    [InlineData(2, "Other", 3)]
    public void Acting_on_a_message_records_which_ones_were_acted_on(int? before, string message, int? after)
    {
        using var w = AtHome();
        if (before.HasValue) Settings.SetInt(SettingsKeys.Message, before.Value);
        else Assert.False(Settings.HasKey(SettingsKeys.Message));

        // Check goes by the name it is given, so the first entry's component can serve each row,
        // whichever message it belongs to.
        w.Ui.messages[0].GetComponent<Message>().Check(message);

        if (after.HasValue) Assert.Equal(after.Value, Settings.GetInt(SettingsKeys.Message));
        else Assert.False(Settings.HasKey(SettingsKeys.Message));
        // Compares two truths: a known name must leave exactly one opened address, and an unknown
        // name must not.
        Assert.Equal(message is "Torvane" or "Lumisk", w.Host.Services.OpenedUrls.Count == 1);
    }

    /// <summary>
    /// The stored number counts as a whole, not bit by bit: 7 contains both 1 and 2, yet both
    /// messages are still shown.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "Lumisk" })]
    [InlineData(2, new[] { "Torvane" })]
    [InlineData(3, new string[0])]
    [InlineData(7, new[] { "Torvane", "Lumisk" })]
    public void At_start_the_messages_already_acted_on_are_hidden(int stored, string[] pending)
    {
        // Stored before the screens start, since the start decides which entries are hidden.
        using var w = new ScreenWorld(beforeStart: _ => { Settings.SetInt(SettingsKeys.Message, stored); Settings.Flush(); });
        // The order counts too: Torvane comes before Lumisk in the list.
        Assert.Equal(pending, w.Ui.messages.Where(m => m.ActiveSelf).Select(m => m.Name));
        w.GoHome();
        Assert.Equal(pending.Length > 0, w.Ui.messagesCount.ActiveSelf);
        if (pending.Length > 0) Assert.Equal(pending.Length.ToString(), w.Ui.messagesCountText.Value);
    }

    [Fact]
    public void The_social_entry_opens_the_makers_page_and_closes_the_panel()
    {
        using var w = AtHome();
        w.Ui.ShowMessages();
        // This entry is hidden on a new installation, so it is switched on by hand to be tapped.
        w.Ui.likeUsOnFacebook.SetActive(true);
        w.Tap(w.Ui.likeUsOnFacebook);
        Assert.Equal(Global.velmoraOnFacebook, w.Host.Services.OpenedUrls.Single());
        Assert.False(w.Ui.panelMessages.ActiveSelf);
        Assert.Equal(States.Home, w.State);
    }

    [Fact]
    public void The_other_game_button_opens_the_page_of_the_game_it_shows()
    {
        using var w = AtHome();
        // The index is read from the interface, so the test holds whichever game is on show.
        // Buttons and links share that index.
        var shown = w.Ui.newGames[w.Ui.NewGameIndex].button;
        w.Tap(shown);
        Assert.Equal(UIManager.newGameLinks[w.Ui.NewGameIndex], w.Host.Services.OpenedUrls.Single());
        // Pins two fixed places in the link list, which an insertion or a reordering would shift.
        Assert.Equal(Global.torvaneGooglePlayWebPageLink, UIManager.newGameLinks[4]);
        Assert.Equal(Global.lumiskGooglePlayWebPageLink, UIManager.newGameLinks[1]);
    }

    [Theory]
    [InlineData("Footer/VelmoraCom", "http://www.velmora.com")]
    [InlineData("Footer/Facebook", "https://www.facebook.com/velmoragames")]
    [InlineData("Footer/YouTube", "https://www.youtube.com/@velmoragames?sub_confirmation=1")]
    [InlineData("ButtonsHome/Store", "https://play.google.com/store/apps/details?id=com.velmora.bubblegame")]
    public void Each_link_button_opens_its_one_address_and_changes_nothing_else(string button, string url)
    {
        using var w = AtHome();
        w.Tap(button);
        // Single fails on a second address as well as on none.
        Assert.Equal(url, w.Host.Services.OpenedUrls.Single());
        Assert.Equal(States.Home, w.State);
        Assert.False(w.Ui.overlay.ActiveSelf);
    }

    /// <summary>
    /// Only the id is carried over to the web page, so the second row loses its hl=en. An address
    /// that is already a web page passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.velmora.lumisk", "https://play.google.com/store/apps/details?id=com.velmora.lumisk")]
    [InlineData("market://details?id=com.velmora.lumisk&hl=en", "https://play.google.com/store/apps/details?id=com.velmora.lumisk")]
    [InlineData("https://example.org/page", "https://example.org/page")]
    public void Store_application_addresses_open_as_the_stores_web_page(string given, string opened)
    {
        using var host = new HeadlessHost();
        Assert.True(StoreLinks.Open(given));
        Assert.Equal(opened, host.Services.OpenedUrls.Single());
    }

    /// <summary>
    /// The rows are a store address with more than a plain id, a store address with no id, and two
    /// schemes that are not web pages.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.x;rm -rf ~")]
    [InlineData("market://search?q=bubbles")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void Other_addresses_are_refused_and_logged(string given)
    {
        using var host = new HeadlessHost();
        // A refusal is a false result and a logged error, not an exception.
        Assert.False(StoreLinks.Open(given));
        Assert.Empty(host.Services.OpenedUrls);
        Assert.NotEmpty(host.Errors);
    }
}
