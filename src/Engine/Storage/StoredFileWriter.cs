using System.Buffers;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The one writer of the game's own files (the settings, the records). A save is asked for on the frame
/// thread and returns at once, making no garbage and never waiting for the disk; on a thread of its own the
/// writer has the file's owner write its content (under the owner's lock) into one reused buffer and replaces
/// the file atomically (<see cref="StoredFile.Write"/>). A save asked for again before it was written is
/// written once, with the newest content. The program's end waits for the writer (<see cref="WaitUntilWritten"/>).
/// </summary>
public sealed class StoredFileWriter
{
    readonly string what;
    readonly Action<Utf8JsonWriter> write;
    /// <summary>Where the save asked for last goes; set and read under <see cref="gate"/>.</summary>
    string path;
    bool queued;
    volatile bool lastWriteFailed;

    /// <param name="what">What the file holds, for the line that reports a failed write ("settings").</param>
    /// <param name="write">Writes the file's content, on the writer's thread: it takes the owner's lock itself.</param>
    public StoredFileWriter(string what, Action<Utf8JsonWriter> write) => (this.what, this.write) = (what, write);

    /// <summary>Whether the last write of this file failed (it was logged, and the old file left whole).</summary>
    public bool LastWriteFailed => lastWriteFailed;

    /// <summary>A fresh store starts with nothing unsaved.</summary>
    public void ForgetFailure() => lastWriteFailed = false;

    /// <summary>Hears each write of the file (its path), on the writer's thread, once the new file is in place.</summary>
    public event Action<string> Written;

    /// <summary>Asks for the file to be written to <paramref name="target"/> with its content as it is when the writer gets to it.</summary>
    public void Save(string target)
    {
        lock (gate)
        {
            path = target;
            if (queued) return;
            queued = true;
            waiting.Enqueue(this);
            if (writing) return;
            writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(worker, preferLocal: false);
    }

    /// <summary>Blocks until every save asked for so far is written (or has failed).</summary>
    public static void WaitUntilWritten()
    {
        lock (gate)
            while (writing) Monitor.Wait(gate);
    }

    static readonly object gate = new();
    /// <summary>Files to write, each once; as many as there are kinds of file, so it never grows.</summary>
    static readonly Queue<StoredFileWriter> waiting = new(8);
    static bool writing;
    static readonly Worker worker = new();
    // The writer's thread's own: one file is written at a time.
    static readonly ArrayBufferWriter<byte> buffer = new(4096);
    static readonly Utf8JsonWriter json = new(buffer, new JsonWriterOptions { Indented = true });

    sealed class Worker : IThreadPoolWorkItem
    {
        public void Execute()
        {
            while (true)
            {
                StoredFileWriter next;
                string target;
                lock (gate)
                {
                    if (!waiting.TryDequeue(out next))
                    {
                        writing = false;
                        Monitor.PulseAll(gate);
                        return;
                    }
                    (target, next.queued) = (next.path, false);
                }
                next.WriteNow(target);
            }
        }
    }

    void WriteNow(string target)
    {
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        try
        {
            write(json);
            json.Flush();
        }
        catch (Exception e) when (e is InvalidOperationException or JsonException or NotSupportedException)
        {
            // A fault of the game's own content: the old file stays as it was.
            Log.Error($"{what} could not be saved to {target}: {e.Message}");
            lastWriteFailed = true;
            return;
        }
        // A failed write is logged by the stored file and leaves the old file whole.
        lastWriteFailed = !StoredFile.Write(target, buffer.WrittenSpan, what);
        if (!lastWriteFailed) Written?.Invoke(target);
    }
}
