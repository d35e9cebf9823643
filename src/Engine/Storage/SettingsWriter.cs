using System.Text.Json;

namespace Engine;

/// <summary>
/// The settings file's one writer. A flush hands it a snapshot of the store and goes on; it writes the
/// snapshot atomically on a thread of its own, and when several are waiting, only the newest. The frame
/// never waits for the disk; the program's end waits for the writer (<see cref="WaitUntilWritten"/>).
/// </summary>
static class SettingsWriter
{
    static readonly object gate = new();
    static (string path, Dictionary<string, JsonElement> values)? waiting;
    static bool writing;
    static volatile bool lastWriteFailed;

    /// <summary>Whether the last snapshot the writer took could not be written (it logged why).</summary>
    public static bool LastWriteFailed => lastWriteFailed;

    /// <summary>A fresh store starts with nothing unsaved.</summary>
    public static void ForgetFailure() => lastWriteFailed = false;

    /// <summary>Hears each write of the file, on the writer's thread, once the new file is in place.</summary>
    public static event Action<string> Written;

    public static void Hand(string path, Dictionary<string, JsonElement> snapshot)
    {
        lock (gate)
        {
            waiting = (path, snapshot);
            if (writing) return;
            writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static _ => WriteWaiting(), null);
    }

    /// <summary>Blocks until every snapshot handed over is written (or has failed).</summary>
    public static void WaitUntilWritten()
    {
        lock (gate)
            while (writing) Monitor.Wait(gate);
    }

    static void WriteWaiting()
    {
        while (true)
        {
            (string path, Dictionary<string, JsonElement> values) job;
            lock (gate)
            {
                if (waiting is not { } next)
                {
                    writing = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                job = next;
                waiting = null;
            }
            Write(job.path, job.values);
        }
    }

    static void Write(string path, Dictionary<string, JsonElement> values)
    {
        // A failed write is logged by the stored file and leaves the old file whole.
        lastWriteFailed = !StoredFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(values, SettingsJson.Default.DictionaryStringJsonElement), "settings");
        if (!lastWriteFailed) Written?.Invoke(path);
    }
}
