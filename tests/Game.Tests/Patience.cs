/// <summary>
/// How long a test waits for something that is to happen (a reply, a file, a window, a process's end)
/// before it calls it hung. Only a hang reaches it: it is minutes, so that a busy machine (a loaded CI)
/// never changes a verdict. What a test measures it counts in frames, game time or samples written,
/// never against this.
/// </summary>
public static class Patience
{
    public const int Seconds = 180;
    public const int Milliseconds = Seconds * 1000;
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(Seconds);
}
