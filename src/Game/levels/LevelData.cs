namespace Velmora.Levels;

/// <summary>One imported level: a table of cell strings (rows × columns) as they will be written into a level file.</summary>
public class LevelData
{
    public string[,] data;

    public LevelData(int rows, int cols)
    {
        data = new string[rows, cols];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                data[r, c] = "0";
    }
}
