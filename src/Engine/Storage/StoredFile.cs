namespace Engine;

/// <summary>
/// The way the game keeps a file of its own in the data folder: read with a cap and without waiting on
/// anything that is not a regular file, written atomically, and when damaged set aside (never replacing an
/// earlier damaged copy) with one log line, so that the game starts without it and nothing else is lost.
/// </summary>
public static class StoredFile
{
    /// <summary>
    /// Reads and parses the file at <paramref name="path"/>; null when there is none. A file that cannot be
    /// read or parsed (<paramref name="parse"/> throws), a larger one, or a named pipe, directory or device in
    /// its place is set aside and reported as "<paramref name="what"/> PATH is damaged (why); where it went,
    /// <paramref name="instead"/>", and null is returned.
    /// </summary>
    public static T Read<T>(string path, int maxBytes, string what, string instead, Func<byte[], T> parse) where T : class
    {
        AtomicFile.RemoveLeftovers(path);
        if (!File.Exists(path) && FileKind.NotRegular(path) == null) return null;
        try
        {
            return parse(AtomicFile.ReadCapped(path, maxBytes)) ?? throw new InvalidDataException("the file holds nothing");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException or FormatException)
        {
            Log.Error($"{what} {path} is damaged ({e.Message}); {AtomicFile.SetAside(path)}, {instead}");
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
}
