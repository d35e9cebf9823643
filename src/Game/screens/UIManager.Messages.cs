using System.Globalization;
using Velmora.Persistence;
using Velmora.Services;

namespace Velmora.Screens;

// Home messages, the other-game button and the links to the maker's pages.
public partial class UIManager
{
    public const string Torvane = "Torvane";
    public const string Lumisk = "Lumisk";

    /// <summary>The store web pages behind the other-game buttons, in the order of <see cref="newGames"/>.</summary>
    public static readonly string[] newGameLinks =
    {
        "https://play.google.com/store/apps/details?id=com.fernhollow.tilegarden",
        "https://play.google.com/store/apps/details?id=com.velmora.lumisk",
        "https://play.google.com/store/apps/details?id=com.quillbyte.wordmeadow",
        "https://play.google.com/store/apps/details?id=com.velmora.skyferry",
        "https://play.google.com/store/apps/details?id=com.velmora.torvane",
    };

    /// <summary>Hides the messages the player has already acted on (in an earlier run).</summary>
    public void SetMessages()
    {
        var acted = Settings.GetInt(SettingsKeys.Message);
        if (acted == 3)
            foreach (var entry in messages.ToArray()) HideMessage(entry.Name);
        else if (acted == 2) HideMessage(Lumisk);
        else if (acted == 1) HideMessage(Torvane);
        StackMessages();
    }

    /// <summary>The heights of the messages panel's rows, top down, as the entries were first placed.</summary>
    List<float> messageRows;

    /// <summary>The entries still shown take the panel's rows from the top, so a hidden one leaves no gap.</summary>
    void StackMessages()
    {
        var entries = new List<SceneObject>(messages.Where(m => m != null));
        if (likeUsOnFacebook != null) entries.Add(likeUsOnFacebook);
        messageRows ??= entries.Select(e => e.LocalPosition.Y).OrderByDescending(y => y).ToList();
        var row = 0;
        foreach (var entry in entries)
        {
            if (!entry.ActiveSelf || row >= messageRows.Count) continue;
            var at = entry.LocalPosition;
            entry.LocalPosition = new Vector3(at.X, messageRows[row++], at.Z);
        }
    }

    /// <summary>Hides the first entry of that name; false when there is none.</summary>
    internal bool HideMessage(string name)
    {
        var entry = messages.FirstOrDefault(m => m != null && m.Name == name);
        entry?.SetActive(false);
        return entry != null;
    }

    public void UpdateMessages()
    {
        var pending = messages.Count(m => m != null && m.ActiveSelf);
        if (pending == 0)
        {
            messagesCount?.SetActive(false);
            HomeClosePanel();
            panelMessages?.SetActive(false);
        }
        else
        {
            likeUsOnFacebook?.SetActive(false);
            messagesCountText?.SetNumber(pending);
        }
        StackMessages();
    }

    public void ShowMessages()
    {
        Click();
        HomeShowPanel();
        panelMessages?.SetActive(true);
    }

    public void CloseMessages()
    {
        Click();
        HomeClosePanel();
        panelMessages?.SetActive(false);
    }

    public void CloseMessagesAfterLike()
    {
        StoreLinks.Open(Global.velmoraOnFacebook);
        HomeClosePanel();
        panelMessages?.SetActive(false);
    }

    public void PlayNewGame()
    {
        if (newGame >= 0 && newGame < newGameLinks.Length) StoreLinks.Open(newGameLinks[newGame]);
    }

    public void VelmoraCom() => StoreLinks.Open(Global.velmoraCom);
    public void LikeUsOnFacebook() => StoreLinks.Open(Global.velmoraOnFacebook);
    public void GetItOnGooglePlay() => StoreLinks.Open(Global.bubbleShooterGooglePlayAndroidAppLink);
    public void YouTube() => StoreLinks.Open(Global.velmoraOnYouTube);
}
