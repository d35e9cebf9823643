/*
 * Covers two shares: a photo of the board, previewed in a panel first, and the game's own picture,
 * which needs no panel. SharePhotoPreviewBegin captures the screen and opens the panel;
 * SharePhotoBegin then writes the photo and hands it to Host.Services.Shares, while FacebookShare
 * only closes the panel here. ShareBegin goes straight to the share. Capturing and saving finish
 * in later frames, so tests step the host before looking, and they check that the state and
 * controls return as they were.
 */
using System.Text.RegularExpressions;
using Velmora.Persistence;
using Velmora.Scenes;
using Velmora.Screens;
using States = Velmora.Board.GameState.States;

/// <summary>The photo of the board from play and from the home screen, and the share of the game's picture.</summary>
public class PhotoTests
{
    /// <summary>
    /// A date, then six digits for the time, and nothing before or after.
    /// </summary>
    static readonly Regex PhotoName = new(@"^\d{4}-\d{2}-\d{2}-\d{6}\.png$");

    [Fact]
    public void The_ninth_level_photographs_the_board_without_the_play_controls_and_flashes_white()
    {
        using var w = new ScreenWorld();
        // Levels count from 0, so 8 is the ninth.
        w.SetLevel(8);
        w.Ui.Retry();
        // The headless screen is captured in this colour. It is set before the opening ends,
        // because the photo is taken then.
        w.Host.CaptureColor = new Color(0.2f, 0.4f, 0.6f);
        w.FinishOpening();
        var played = w.Host.Audio.Played.Count;

        Assert.Equal(States.Panel, w.State);
        Assert.True(w.Ui.panelPhoto.ActiveSelf);
        Assert.True(w.Ui.overlay.ActiveSelf);
        Assert.False(w.Round.bubbles.ActiveSelf);
        Assert.All(w.PlayControls, o => Assert.False(o.ActiveSelf, o.Name));
        var picture = w.Ui.rawImage.Texture;
        Assert.NotNull(picture);
        // The middle pixel has the host's colour, so the picture really came from the capture.
        Assert.Equal(w.Host.CaptureColor, picture.GetPixel(picture.Width / 2, picture.Height / 2));
        Assert.Contains(w.Host.Audio.Played, p => p.clip == w.Round.soundEffects[UIManager.PhotoPreviewEffect]);

        var flash = w.Ui.overlayTop.GetComponent<Image>();
        Assert.True(w.Ui.overlayTop.ActiveSelf);
        // The colour must be exactly white, but the opacity has some room because the flash may
        // already have begun to fade.
        Assert.True(flash.Color.A > 0.9f && flash.Color.R == 1 && flash.Color.G == 1 && flash.Color.B == 1);
        // Stops 0.1 seconds before the end of the flash, then goes 0.05 seconds past it.
        w.Host.StepSeconds(UIManager.FlashSeconds - 0.1f);
        Assert.True(w.Ui.overlayTop.ActiveSelf);
        w.Host.StepSeconds(0.15f);
        Assert.False(w.Ui.overlayTop.ActiveSelf);

        // A shot would use up a move, so an unchanged count shows that none was fired.
        var moves = w.Round.Moves;
        w.Tap(w.Ui.panelPhotoClose);
        Assert.Equal(States.Play, w.State);
        // The touch that closed the panel fires no bubble.
        Assert.False(w.Round.fired);
        Assert.Equal(moves, w.Round.Moves);
        Assert.All(w.PlayControls, o => Assert.True(o.ActiveSelf, o.Name));
        Assert.True(w.Round.bubbles.ActiveSelf);
        Assert.False(w.Ui.panelPhoto.ActiveSelf);
        Assert.False(w.Ui.overlay.ActiveSelf);
    }

    [Fact]
    public void Sharing_the_photo_writes_it_by_date_and_hands_it_to_the_share_sheet()
    {
        using var w = new ScreenWorld();
        w.GoHome();
        w.Tap(w.Ui.buttonsHome.Find("Photo"));
        // Right after the tap the state is still Home; the panel is looked for only after a step.
        Assert.Equal(States.Home, w.State);
        w.Host.Step();
        Assert.True(w.Ui.panelPhoto.ActiveSelf);
        Assert.False(w.Round.holder.ActiveSelf);
        Assert.All(w.HomeControls, o => Assert.False(o.ActiveSelf, o.Name));

        // The close button is left out of the photo.
        w.Ui.SharePhotoBegin();
        Assert.False(w.Ui.panelPhotoClose.ActiveSelf);
        // The close button is hidden at once, and the photo is taken and written during these
        // steps.
        w.Host.Step(2);

        // Single also fails if the photo was shared twice.
        var (file, subject, text, title) = w.Host.Services.Shares.Single();
        Assert.Equal(w.Host.DataPath, Path.GetDirectoryName(file));
        Assert.Matches(PhotoName, Path.GetFileName(file));
        // Reading the file back shows that it is a complete picture and not just a name on the
        // disk.
        Assert.NotNull(Png.Decode(File.ReadAllBytes(file), "photo"));
        Assert.Equal("Velmora Bubble Game", subject);
        Assert.Equal(Global.bubbleShooterGooglePlayWebPageLink, text);
        Assert.Equal("Share with Family and Friends", title);

        Assert.Equal(States.Home, w.State);
        Assert.False(w.Ui.panelPhoto.ActiveSelf);
        // The button hidden for the photo has to come back, or the next photo panel could not be
        // closed with it.
        Assert.True(w.Ui.panelPhotoClose.ActiveSelf);
        Assert.False(w.Ui.overlay.ActiveSelf);
        Assert.True(w.Round.holder.ActiveSelf);
        Assert.All(w.HomeControls, o => Assert.True(o.ActiveSelf, o.Name));
    }

    [Fact]
    public void A_photo_that_cannot_be_saved_is_logged_and_the_panel_still_closes()
    {
        using var w = new ScreenWorld();
        w.GoHome();
        w.Ui.SharePhotoPreviewBegin();
        w.Host.Step();
        // A folder in the way of the photo's file.
        Directory.CreateDirectory(Path.Combine(w.Host.DataPath, UIManager.PhotoFileName(DateTime.Now)));
        // The name changes with the clock's second. Blocking the next second too keeps the save
        // failing if the clock ticks on before it.
        Directory.CreateDirectory(Path.Combine(w.Host.DataPath, UIManager.PhotoFileName(DateTime.Now.AddSeconds(1))));
        w.Ui.SharePhotoBegin();
        w.Host.Step(2);
        // A failed save hands nothing to the share sheet, yet the panel must not stay open over
        // the home screen.
        Assert.Empty(w.Host.Services.Shares);
        Assert.Contains(w.Host.Errors, e => e.Contains("could not be saved"));
        Assert.False(w.Ui.panelPhoto.ActiveSelf);
        Assert.Equal(States.Home, w.State);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("win")]
    [InlineData("fail")]
    public void In_other_states_the_preview_captures_and_shows_nothing(string from)
    {
        using var w = new ScreenWorld();
        var state = from switch { "pause" => States.Pause, "win" => States.Win, _ => States.Fail };
        // The interface's own methods set the state, so its panels and overlay are as they would
        // be in a game.
        if (state == States.Pause) w.Ui.ShowPause();
        else if (state == States.Win) w.Ui.LevelCompleted();
        else w.Ui.LevelFailed();
        w.Ui.SharePhotoPreviewBegin();
        w.Host.Step(3);
        Assert.Equal(state, w.State);
        // The state is kept in the round and in the interface, and the ignored call must change
        // neither.
        Assert.Equal(state, w.Ui.CurrentState);
        Assert.Null(w.Ui.rawImage.Texture);
        Assert.False(w.Ui.panelPhoto.ActiveSelf);
        Assert.False(w.Ui.overlayTop.ActiveSelf);
    }

    [Theory]
    [InlineData("play")]
    [InlineData("pause")]
    [InlineData("win")]
    [InlineData("fail")]
    public void The_social_share_button_does_nothing_outside_the_photo_panel(string from)
    {
        using var w = new ScreenWorld();
        if (from == "pause") w.Ui.ShowPause();
        else if (from == "win") w.Ui.LevelCompleted();
        else if (from == "fail") w.Ui.LevelFailed();
        var state = w.State;
        var shown = w.Ui.overlay.ActiveSelf;
        // Closing the photo panel switches this button on again. Turned off beforehand, it gives
        // away a FacebookShare that ran its closing steps when no photo was open.
        w.Ui.panelPhotoClose.SetActive(false);
        w.Ui.FacebookShare();
        Assert.Equal(state, w.State);
        Assert.Equal(shown, w.Ui.overlay.ActiveSelf);
        Assert.False(w.Ui.panelPhotoClose.ActiveSelf);
    }

    [Fact]
    public void The_social_share_button_closes_a_photo_taken_in_play_and_play_goes_on()
    {
        using var w = new ScreenWorld();
        w.Ui.SharePhotoPreviewBegin();
        w.Host.Step();
        w.Ui.FacebookShare();
        // The preview was opened from play, so closing it returns to play and not to the home
        // screen.
        Assert.Equal(States.Play, w.State);
        Assert.False(w.Ui.panelPhoto.ActiveSelf);
        Assert.All(w.PlayControls, o => Assert.True(o.ActiveSelf, o.Name));
    }

    [Fact]
    public void The_captured_picture_is_the_area_truncated_to_whole_pixels()
    {
        using var w = new ScreenWorld();
        var area = w.Ui.shareAreas[0];
        // A fraction of .7 tells truncating from rounding: 300.7 must give 300, where rounding
        // would give 301.
        area.Size = new Vector2(300.7f, 200.2f);
        area.SceneObject.LocalPosition = new Vector3(240.3f, 400.4f, 0);
        // GetArea keeps the fractions, so they are cut off only later, when the picture is made.
        var (_, _, width, height) = w.Ui.GetArea(area);
        Assert.Equal(300.7f, width, 3);
        Assert.Equal(200.2f, height, 3);
        w.Ui.SharePhotoPreviewBegin();
        w.Host.Step();
        Assert.Equal(300, w.Ui.rawImage.Texture.Width);
        Assert.Equal(200, w.Ui.rawImage.Texture.Height);
    }

    [Theory]
    [InlineData("home")]
    [InlineData("play")]
    [InlineData("pause")]
    public void Sharing_the_games_picture_leaves_every_panel_as_it_was(string from)
    {
        using var w = new ScreenWorld();
        if (from == "home") w.GoHome();
        if (from == "pause") w.Ui.ShowPause();
        var state = w.State;
        // Visible lists each direct child of the canvas with its active state, so one string
        // comparison covers the panels together.
        var before = Visible();
        // The picture is painted for the share alone: its pixels are held neither before nor after.
        Assert.False(w.Ui.shareTexture.HasPixels);
        w.Ui.ShareBegin();
        w.Host.Step(2);
        Assert.False(w.Ui.shareTexture.HasPixels);
        Assert.Equal(state, w.State);
        Assert.Equal(before, Visible());

        var (file, subject, text, title) = w.Host.Services.Shares.Single();
        Assert.Equal(Path.Combine(w.Host.DataPath, "velmora-bubble-game.png"), file);
        var picture = Png.Decode(File.ReadAllBytes(file), "shared");
        // Painted afresh and compared pixel by pixel, so the file has to hold the whole picture
        // unchanged.
        Assert.Equal(SharedPicture.Paint().Pixels, picture.Pixels);
        Assert.Equal(("Velmora Bubble Game", Global.bubbleShooterGooglePlayWebPageLink, "Share with Family and Friends"), (subject, text, title));

        string Visible() => string.Join(",", World.Find(InterfaceScene.CanvasName).Children.Select(c => c.Name + "=" + c.ActiveSelf));
    }

    [Fact]
    public void Two_photos_in_the_same_second_share_one_file_name()
    {
        var when = new DateTime(2026, 3, 4, 5, 6, 7);
        // The fixed time shows the leading zeros: 5:06:07 becomes 050607.
        Assert.Equal("2026-03-04-050607.png", UIManager.PhotoFileName(when));
        // Adding 900 milliseconds stays within the same second, so the name is the same.
        Assert.Equal(UIManager.PhotoFileName(when), UIManager.PhotoFileName(when.AddMilliseconds(900)));
        // Twelve hours later 05 becomes 17, so morning and evening photos get different names.
        Assert.Equal("2026-03-04-170607.png", UIManager.PhotoFileName(when.AddHours(12)));
    }
}
