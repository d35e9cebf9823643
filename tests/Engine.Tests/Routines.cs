/*
 * Logs the frame number when a coroutine body begins and again after each yielded wait has passed.
 */
using System.Collections;

namespace Engine.Tests;

static class Routines
{
    public static IEnumerator Record(List<string> log, params object[] waits)
    {
        log.Add($"begin@{Time.FrameCount}");
        foreach (var w in waits)
        {
            yield return w;
            log.Add($"resume@{Time.FrameCount}");
        }
    }
}
