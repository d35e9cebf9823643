using Velmora.Board;
using Velmora.Levels;
using Velmora.Persistence;
using Velmora.Rules;

namespace Velmora.Screens;

/// <summary>Opens a panel by itself when the home screen or a level comes up, by the current level index.</summary>
public class PanelManager : Component
{
    static readonly SingleInstance<PanelManager> single = new();
    /// <summary>The one PanelManager of the world now running; null in a world that has none.</summary>
    public static PanelManager instance => single.Value;

    /// <summary>The rating panel asks on the home screen of this level index, once.</summary>
    public const int RateLevel = 9;
    /// <summary>The board of this level index is photographed and offered for sharing.</summary>
    public const int PhotoLevel = 8;
    /// <summary>Levels 0 up to this count of the game's own set open the information panel of the same index; the first level of each later world opens the next panel, its world's lesson.</summary>
    public const int InfoLevels = 5;

    /// <summary>The lesson panel a level of the game's own set opens, or −1.</summary>
    public static int LessonOf(int level) =>
        level >= 0 && level < InfoLevels ? level
        : Worlds.OpensAWorld(level) ? InfoLevels + level / Worlds.LevelsPerWorld - 1
        : -1;

    protected override void OnCreate()
    {
        if (!single.Claim(this)) SceneObject.Destroy(SceneObject);
        SceneObject.KeepAcrossScenes();
    }

    /// <summary>Hears the round controller's news that play of a board begins.</summary>
    protected override void OnStart()
    {
        if (instance == this && GameManager.instance != null) GameManager.instance.LevelReady += Check;
    }

    public void Check()
    {
        if (GameState.IsState(GameState.States.Play)) AtPlay();
        else if (GameState.IsState(GameState.States.Home)) AtHome();
    }

    public void AtHome()
    {
        var round = GameManager.instance;
        if (round != null && round.level == RateLevel && !Settings.HasKey(SettingsKeys.Rate)) UIManager.instance?.ShowRate();
    }

    public void AtPlay()
    {
        var round = GameManager.instance;
        var ui = UIManager.instance;
        // The daily puzzle is no level of the set: no lesson or photo belongs to it.
        if (round == null || ui == null || round.daily != null) return;
        var level = round.level;
        // The lessons explain the game's own first levels; an author's set has levels of its own there.
        if (LessonOf(level) is var lesson && lesson >= 0 && !Resources.UsesOwnFolder(LevelFile.Folder)) ui.ShowInfo(lesson);
        else if (level == PhotoLevel) ui.SharePhotoPreviewBegin();
    }
}
