/*
 * Runs two kinds of share as routines that wait for the end of a frame. For a photo,
 * SharePhotoPreviewBegin stores the captions and the screen it came from, the preview routine
 * captures the first share area into the photo panel, and SharePhotoBegin captures the second,
 * saves it and passes it on. SharePhotoEnd then restores the screen by currentState, a field the
 * settings panel also uses. ShareBegin saves and shares shareTexture without touching the panels.
 */
using System.Collections;
using System.Globalization;
using Velmora.Art;
using Velmora.Persistence;
using static Velmora.Board.GameState;

namespace Velmora.Screens;

// The photo of the board with its preview and flash, and the share of the packaged picture.
public partial class UIManager
{
    public const string ShareSubject = "Velmora Bubble Game";
    public const string ShareTitle = "Share with Family and Friends";
    public const string SharedPictureName = "velmora-bubble-game.png";
    public const string PhotoNameFormat = "yyyy-MM-dd-HHmmss";
    public const int PhotoPreviewEffect = GameSounds.PhotoPreview;
    /// <summary>The white flash fades out over this many seconds.</summary>
    public const float FlashSeconds = 1f;

    /// <summary>The file name of a photo taken at <paramref name="when"/>.</summary>
    public static string PhotoFileName(DateTime when) => when.ToString(PhotoNameFormat, CultureInfo.InvariantCulture) + ".png";

    /// <summary>The screen rectangle (x, y, width, height in pixels, origin bottom left) an interface rectangle covers.</summary>
    public (float x, float y, float width, float height) GetArea(UiElement rectTransform)
    {
        // Both corners are converted separately and then subtracted, so the width and height come
        // out in screen pixels, not interface pixels.
        var half = rectTransform.ScaledSize / 2;
        var c = rectTransform.Center;
        var bottomLeft = Canvas.ToScreen(c - half);
        var topRight = Canvas.ToScreen(c + half);
        return (bottomLeft.X, bottomLeft.Y, topRight.X - bottomLeft.X, topRight.Y - bottomLeft.Y);
    }

    Texture CaptureArea(UiElement rectTransform)
    {
        var (x, y, width, height) = GetArea(rectTransform);
        // The casts drop fractions, and a side under one pixel is raised to 1 so that the capture
        // is never asked for an empty picture.
        var picture = ScreenCapture.Capture((int)x, (int)y, Math.Max(1, (int)width), Math.Max(1, (int)height));
        picture.Apply();
        return picture;
    }

    public void SharePhotoPreviewBegin()
    {
        shareSubject = ShareSubject;
        shareText = Global.bubbleShooterGooglePlayWebPageLink;
        shareTitle = ShareTitle;
        // Must be read before the state changes to Panel below; SharePhotoEnd relies on it to know
        // which screen to bring back.
        currentState = state;
        if (IsState(States.Play))
        {
            // Out of Play, PauseOffered is false, so losing the focus does not open the pause
            // panel over the photo.
            SetState(States.Panel);
            Round?.SetPlayControls(false);
        }
        else if (IsState(States.Home))
        {
            play?.SetActive(false);
            buttonsHome?.SetActive(false);
        }
        else return;
        // shareAreas must hold two entries: index 0 frames the preview, index 1 the picture that
        // is sent.
        StartRoutine(SharePhotoPreview(shareAreas[0]));
    }

    public IEnumerator SharePhotoPreview(UiElement rectTransform)
    {
        // The controls hidden by the caller are gone from the screen only once this frame has been
        // drawn.
        yield return Wait.EndOfFrame;
        rawImage.Texture = CaptureArea(rectTransform);
        SharePhotoPreviewEnd();
        yield return null;
    }

    public void SharePhotoPreviewEnd()
    {
        // The bubbles are hidden only now, after the capture, because the photo has to show them.
        if (currentState == States.Play) Round?.bubbles?.SetActive(false);
        else if (currentState == States.Home) HomeShowPanel();
        ShowPhoto();
        Round?.PlayEffect(PhotoPreviewEffect);
        overlayTop.SetActive(true);
        var flash = overlayTop.GetComponent<Image>();
        flash.Color = Color.White;
        // Alpha runs from 1 to 0, then the overlay is switched off so that it does not stay active
        // while invisible.
        Tweens.To(() => flash.Color.A, a => flash.Color = flash.Color.WithAlpha(a), 0, FlashSeconds)
            .SetTarget(overlayTop)
            .OnComplete(DeactivateOverlayTop);
    }

    public void ShowPhoto()
    {
        overlay?.SetActive(true);
        panelPhoto?.SetActive(true);
    }

    public void SharePhotoBegin()
    {
        // Hidden before the capture to keep the button out of the sent picture; SharePhotoEnd
        // shows it again.
        panelPhotoClose?.SetActive(false);
        StartRoutine(SharePhoto(shareAreas[1]));
    }

    public IEnumerator SharePhoto(UiElement rectTransform)
    {
        yield return Wait.EndOfFrame;
        var picture = CaptureArea(rectTransform);
        var path = Path.Combine(DataFolder.Path, PhotoFileName(DateTime.Now));
        // Only a file that was written is shared, but the panel closes either way.
        if (WritePicture(picture, path)) Application.Services.Share(path, shareSubject, shareText, shareTitle);
        SharePhotoEnd();
        yield return null;
    }

    /// <summary>Writes a picture as PNG; a failure is logged and leaves the screens as they are.</summary>
    static bool WritePicture(Texture picture, string path)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, Png.Encode(picture));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"the picture could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    public void SharePhotoEnd()
    {
        // The live state may be Panel by now, so the remembered one decides.
        if (currentState == States.Play)
        {
            SetState(States.Play);
            Round?.SetPlayControls(true);
            Round?.bubbles?.SetActive(true);
        }
        else if (currentState == States.Home) HomeClosePanel();
        panelPhotoClose?.SetActive(true);
        overlay?.SetActive(false);
        panelPhoto?.SetActive(false);
    }

    public void ClosePhoto()
    {
        Click();
        SharePhotoEnd();
    }

    public void FacebookShare()
    {
        if (IsState(States.Home) || IsState(States.Panel)) SharePhotoEnd();
    }

    public void ShareBegin() => StartRoutine(Share());

    public IEnumerator Share()
    {
        yield return Wait.EndOfFrame;
        if (shareTexture != null)
        {
            // A fixed name, so each share uses the same file, while photos get a name by the
            // second.
            var path = Path.Combine(DataFolder.Path, SharedPictureName);
            var written = WritePicture(shareTexture, path);
            // Painted for the file; painted again for the next share.
            shareTexture.ReleasePixels();
            // Uses the constants, not the caption fields, which are empty until a photo preview
            // has begun.
            if (written) Application.Services.Share(path, ShareSubject, Global.bubbleShooterGooglePlayWebPageLink, ShareTitle);
        }
        else Log.Error("there is no picture to share");
        yield return null;
    }

    public void DeactivateOverlayTop() => overlayTop?.SetActive(false);
}
