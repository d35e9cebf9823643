namespace Engine;

/// <summary>
/// Writes that never leave a half-written file: a temporary file beside the target, flushed to disk, then renamed over it.
/// Reads that never wait on a named pipe nor fill memory from a file that never ends.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Reads a regular file of at most <paramref name="maxBytes"/>. Anything else (a named pipe, a directory,
    /// a device, a longer file) throws <see cref="InvalidDataException"/> saying what it is, without waiting on
    /// it; a file that cannot be opened throws as opening does.
    /// </summary>
    public static byte[] ReadCapped(string path, int maxBytes)
    {
        var notRegular = FileKind.NotRegular(path);
        if (notRegular != null) throw new InvalidDataException($"it is {notRegular}, not a regular file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        // The buffer is as large as the file says it is, and one byte more to see it go on; it grows only for
        // a file that grows while it is read. Sized by the cap, every read made a buffer of the cap (256 MiB
        // for a font) that the collector then had to find room for and clear.
        var limit = maxBytes + 1L;
        var buffer = new byte[Math.Min(limit, Math.Max(stream.Length, 0) + 1)];
        var length = 0;
        int read;
        while (length < limit)
        {
            if (length == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(limit, buffer.Length * 2L));
            if ((read = stream.Read(buffer, length, buffer.Length - length)) <= 0) break;
            length += read;
        }
        if (length > maxBytes) throw new InvalidDataException($"the file is larger than {maxBytes} bytes");
        if (length < buffer.Length) Array.Resize(ref buffer, length);
        return buffer;
    }

    /// <summary>
    /// <see cref="ReadCapped"/> for a text file, decoded as File.ReadAllText decodes (UTF-8 unless a
    /// byte-order mark names another encoding; a UTF-8 mark is dropped).
    /// </summary>
    public static string ReadCappedText(string path, int maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadCapped(path, maxBytes)), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Reads a file the game or its tools depend on, refusing anything that is not a small regular file.
    /// Null when there is no such file; otherwise the text, or null with <paramref name="refused"/> saying why
    /// ("it is a named pipe, not a regular file", "the file is larger than … bytes", or the system's reason).
    /// </summary>
    public static string TryReadText(string path, int maxBytes, out string refused)
    {
        refused = null;
        try
        {
            if (!File.Exists(path) && FileKind.NotRegular(path) == null) return null;
            return ReadCappedText(path, maxBytes);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            refused = e.Message;
            return null;
        }
    }

    /// <summary>How many damaged files are kept aside at most for one name; the oldest are the ones kept.</summary>
    public const int MaxDamagedKept = 9;

    /// <summary>
    /// Moves what stands at <paramref name="path"/> (a damaged file, a pipe, a link, a directory) to the first
    /// free name "….damaged", "….damaged.2", … so an earlier one is never replaced, and says where it went,
    /// as a phrase for the line that reports it.
    /// </summary>
    public static string SetAside(string path)
    {
        static bool Taken(string name) => File.Exists(name) || Directory.Exists(name) || new FileInfo(name).LinkTarget != null;
        for (var n = 1; n <= MaxDamagedKept; n++)
        {
            var aside = path + ".damaged" + (n == 1 ? "" : "." + n);
            if (Taken(aside)) continue;
            try
            {
                // A directory where the file belongs moves aside whole, like a file; nothing in it is lost.
                if (FileKind.NotRegular(path) == "a directory" && new FileInfo(path).LinkTarget == null) Directory.Move(path, aside);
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

    public static void WriteAllBytes(string target, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        Write(target, stream => stream.Write(copy));
    }

    /// <summary>Lets <paramref name="write"/> fill the new file; if it throws, the target stays as it was.</summary>
    public static void Write(string target, Action<Stream> write)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(target));
        Directory.CreateDirectory(dir);
        var temp = System.IO.Path.Combine(dir, TempPrefix(target) + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch { }
            throw;
        }
    }

    /// <summary>
    /// Removes the temporary files that a write of <paramref name="target"/> left behind when the
    /// program was killed before it could rename them; they are never complete.
    /// </summary>
    public static void RemoveLeftovers(string target)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(target));
        string[] leftovers;
        try { leftovers = Directory.GetFiles(dir, TempPrefix(target) + "*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var leftover in leftovers)
        {
            try
            {
                File.Delete(leftover);
                Log.Info($"removed {leftover}, left by a write that did not finish");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"could not remove {leftover}, left by a write that did not finish: {e.Message}");
            }
        }
    }

    static string TempPrefix(string target) => "." + System.IO.Path.GetFileName(target) + ".";

    public static void WriteAllText(string target, string text) =>
        WriteAllBytes(target, System.Text.Encoding.UTF8.GetBytes(text));
}
