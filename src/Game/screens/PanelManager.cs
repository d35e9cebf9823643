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
    /// <summary>Levels 0 up to this count of the game's own set open the information panel of the same index.</summary>
    public const int InfoLevels = 5;

    protected override void OnCreate()
    {
        if (!single.Claim(this)) SceneObject.Destroy(SceneObject);
        SceneObject.KeepAcrossScenes();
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
        if (level >= 0 && level < InfoLevels && !Resources.UsesOwnFolder(LevelFile.Folder)) ui.ShowInfo(level);
        else if (level == PhotoLevel) ui.SharePhotoPreviewBegin();
    }
}
