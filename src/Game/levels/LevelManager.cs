/// <summary>Loads the level catalogue "Levels/Files": one entry per level, in play order.</summary>
public partial class LevelManager : Component
{
    public static LevelManager instance;
    public List<string> levelFiles;

    protected override void OnCreate()
    {
        if (instance == null || instance.IsDestroyed) instance = this;
        else if (instance != this) SceneObject.Destroy(SceneObject);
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
