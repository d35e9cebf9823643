using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Desktop;

public static class Tools
{
    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string Find(string name) => FindIn(name, Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin");

    /// <summary>The full path of a program in one of the folders of <paramref name="path"/> (separated by ':'), or null.</summary>
    public static string FindIn(string name, string path)
    {
        foreach (var dir in path.Split(':'))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
