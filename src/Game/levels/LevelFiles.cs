using Velmora.Rules;

namespace Velmora.Levels;

/// <summary>The game's packaged level files, read through its resources.</summary>
public static class LevelFiles
{
    /// <summary>Loads the level a catalogue entry names; null and a reason when it cannot be built.</summary>
    public static LevelFile Load(string entry, bool flip, out string error)
    {
        var name = LevelFile.Folder + (entry ?? "").Replace("\r", "");
        var text = Resources.LoadText(name, out var refused);
        if (text == null)
        {
            error = refused ?? $"{name}: no such level file";
            return null;
        }
        try
        {
            error = null;
            return LevelFile.Parse(text, flip, name);
        }
        catch (LevelFileException e)
        {
            error = e.Message;
            return null;
        }
    }
}
