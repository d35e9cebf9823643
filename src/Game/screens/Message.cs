using Velmora.Persistence;
using Velmora.Services;

namespace Velmora.Screens;

/// <summary>A clickable entry of the messages panel; the entry's name says which game it advertises.</summary>
public class Message : Component, IClickHandler
{
    /// <summary>The pressed entry is the nearest button at or above the element hit.</summary>
    public void OnClick(SceneObject hit)
    {
        var selected = hit;
        for (var p = hit; p != null; p = p.Parent)
            if (p.GetComponent<Button>() != null) { selected = p; break; }
        Check(selected.Name);
    }

    public void Check(string message)
    {
        var existed = Settings.HasKey(SettingsKeys.Message);
        if (message == UIManager.Torvane)
        {
            StoreLinks.Open(Global.torvaneGooglePlayAndroidAppLink);
            Settings.SetInt(SettingsKeys.Message, 1);
        }
        if (message == UIManager.Lumisk)
        {
            StoreLinks.Open(Global.lumiskGooglePlayAndroidAppLink);
            Settings.SetInt(SettingsKeys.Message, 2);
        }
        if (existed) Settings.SetInt(SettingsKeys.Message, 3);
        UIManager.instance.HideMessage(message);
        UIManager.instance.UpdateMessages();
    }
}
