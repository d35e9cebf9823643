namespace Velmora.Levels;

/// <summary>Loads the level catalogue "Levels/Files": one entry per level, in play order.</summary>
public partial class LevelManager : Component
{
    static readonly SingleInstance<LevelManager> single = new();
    /// <summary>The one LevelManager of the world now running; null in a world that has none.</summary>
    public static LevelManager instance => single.Value;
    public List<string> levelFiles;

    protected override void OnCreate()
    {
        if (!single.Claim(this)) SceneObject.Destroy(SceneObject);
        SceneObject.KeepAcrossScenes();
        levelFiles = new List<string>();
    }

    /// <summary>Appends the catalogue's entries to <see cref="levelFiles"/> and returns how many are held.</summary>
    public int GetLevelFiles()
    {
        var text = Resources.LoadText("Levels/Files");
        if (text == null)
        {
            Log.Info("Files.txt data is null");
            return 0;
        }
        levelFiles.AddRange(text.Split('\n'));
        return levelFiles.Count;
    }
}
