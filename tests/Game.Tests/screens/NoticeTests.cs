/*
 * Posts notices through Application.PostNotice and reads the box that shows them under Notice/Box.
 * The first argument becomes the title and the others fill Line0, Line1 and so on in order. Lines
 * that are too long go through NoticeToast.Fit, which is also tested alone with exact results.
 */
using System.Text.RegularExpressions;
using Velmora.Scenes;
using Velmora.Screens;
using States = Velmora.Board.GameState.States;

public class NoticeTests
{
    [Fact]
    public void A_system_notice_is_shown_at_the_top_for_a_few_seconds()
    {
        using var w = new ScreenWorld();
        var box = w.Find("Notice/Box");
        Assert.False(box.ActiveSelf);
        Application.PostNotice("Share with Family and Friends", "Saved in Pictures:", "~/Pictures/velmora-bubble-game.png", "Velmora Bubble Game");
        w.Host.Step();
        Assert.True(box.ActiveSelf);
        Assert.Equal("Share with Family and Friends", box.Find("Title").GetComponent<Text>().Value);
        Assert.Equal("Saved in Pictures:", box.Find("Line0").GetComponent<Text>().Value);
        Assert.Equal("~/Pictures/velmora-bubble-game.png", box.Find("Line1").GetComponent<Text>().Value);
        // Only three lines were given, so the fourth must be empty.
        Assert.Equal("", box.Find("Line3").GetComponent<Text>().Value);
        // A touch at the middle of the box must not land on it, so the notice never takes a press
        // meant for what lies beneath. Hitting nothing at all also passes.
        Assert.NotEqual("Box", Ui.HitTest(Canvas.ToScreen(box.GetComponent<Image>().Center))?.SceneObject.Name);

        // A tenth of a second past the display time, the box must be gone.
        w.Host.StepSeconds(InterfaceSceneValues.NoticeSeconds + 0.1f);
        Assert.False(box.ActiveSelf);
    }
    [Fact]
    public void Every_line_of_a_notice_fits_its_box_and_a_long_path_keeps_its_start_and_its_file_name()
    {
        using var w = new ScreenWorld();
        var box = w.Find("Notice/Box");
        var deep = "~/a/folder/of/pictures/nested/very/deeply/for/this/player/velmora-bubble-game.png";
        var link = "https://play.google.com/store/apps/details?id=com.velmora.bubblegame";
        Application.PostNotice("Share with Family and Friends", "Saved in player:", deep, "Velmora Bubble Game", link);
        w.Host.Step();

        var lines = Enumerable.Range(0, InterfaceSceneValues.NoticeLines).Select(i => box.Find("Line" + i).GetComponent<Text>().Value).ToArray();
        Assert.Equal("Saved in player:", lines[0]);
        Assert.Equal("Velmora Bubble Game", lines[2]);
        // The limit counts characters, with the ellipsis as one of them.
        Assert.All(lines, l => Assert.True(l.Length <= InterfaceSceneValues.NoticeLineCharacters, $"\"{l}\" is longer than a line holds"));
        Assert.StartsWith("~/a/folder/", lines[1]);
        Assert.EndsWith("/velmora-bubble-game.png", lines[1]);
        Assert.Contains("…", lines[1]);
        Assert.StartsWith("https://play.", lines[3]);
        // A line holds about as many characters as fit inside the box at the font's size, and its text element is as wide as the box.
        var line = box.Find("Line1").GetComponent<Text>();
        // Takes a character as 0.62 of the font size wide. A full line must then fill at least 80
        // percent of the box, yet stay 20 short of its width.
        Assert.InRange(InterfaceSceneValues.NoticeLineCharacters * line.FontSize * 0.62f, 0.8f * InterfaceSceneValues.NoticeSize.X, InterfaceSceneValues.NoticeSize.X - 20);
        Assert.Equal("Share with Family and Friends", box.Find("Title").GetComponent<Text>().Value);
    }

    /// <summary>
    /// The ellipsis takes one character of the limit. At 10, nine remain: four from the start and
    /// five from the end. At 37, the file name with its slash takes 24, leaving 12 for the start.
    /// At 12, the name does not fit whole, so the eleven left split into five and six.
    /// </summary>
    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("0123456789", 10, "0123456789")]
    [InlineData("0123456789A", 10, "0123…6789A")]
    [InlineData("0123456789/abc", 10, "0123…9/abc")]
    [InlineData("~/a/folder/of/pictures/velmora-bubble-game.png", 37, "~/a/folder/o…/velmora-bubble-game.png")]
    [InlineData("/a/name-too-long-to-keep-whole.png", 12, "/a/na…le.png")]
    public void A_line_too_long_is_shortened_in_its_middle(string line, int characters, string shown) =>
        Assert.Equal(shown, NoticeToast.Fit(line, characters));

}
