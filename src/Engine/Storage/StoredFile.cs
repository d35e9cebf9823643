namespace Engine;

/// <summary>
/// The way the game keeps a file of its own in the data folder: read with a cap and without waiting on
/// anything that is not a regular file, written atomically, and when damaged set aside (never replacing an
/// earlier damaged copy) with one log line, so that the game starts without it and nothing else is lost.
/// </summary>
public static class StoredFile
{
    /// <summary>How many damaged copies of a file are kept aside at most; the oldest are the ones kept.</summary>
    public const int MaxDamagedKept = 9;

    /// <summary>
    /// Reads and parses the file at <paramref name="path"/>; null when there is none. A file that cannot be
    /// read or parsed (<paramref name="parse"/> throws), a larger one, or a named pipe, directory or device in
    /// its place is set aside and reported as "<paramref name="what"/> PATH is damaged (why); where it went,
    /// <paramref name="instead"/>", and null is returned.
    /// </summary>
    public static T Read<T>(string path, int maxBytes, string what, string instead, Func<byte[], T> parse) where T : class
    {
        AtomicFile.RemoveLeftovers(path);
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        try
        {
            return parse(AtomicFile.ReadCapped(path, maxBytes)) ?? throw new InvalidDataException("the file holds nothing");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException or FormatException)
        {
            Log.Error($"{what} {path} is damaged ({e.Message}); {SetAside(path)}, {instead}");
            return null;
        }
    }

    /// <summary>Replaces the file whole; a failed write is logged ("<paramref name="what"/> could not be saved …") and leaves the old file as it was.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, string what)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Moves a damaged file to the first free aside name, so an earlier damaged file is never replaced; says where it went.</summary>
    public static string SetAside(string path)
    {
        for (var n = 1; n <= MaxDamagedKept; n++)
        {
            var aside = path + ".damaged" + (n == 1 ? "" : "." + n);
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                // A directory where the file belongs moves aside whole, like a file; nothing in it is lost.
                if (Directory.Exists(path) && !File.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return "kept aside as " + aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"it could not be kept aside ({e.Message})";
            }
        }
        // Enough damaged files are kept already: this one is dropped and the next write replaces it,
        // unless it is a directory, which may hold the player's own files and stays where it is.
        if (Directory.Exists(path) && !File.Exists(path))
            return $"it stays where it is, as {MaxDamagedKept} earlier damaged files are kept aside already";
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return $"not kept, as {MaxDamagedKept} earlier damaged files are kept aside already";
    }
}
