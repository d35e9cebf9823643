using System.Diagnostics;

/// <summary>Runs one of the built programs (the game, the sound probe) as a player or author would.</summary>
static class GameProcess
{
    /// <summary>Runs <paramref name="assembly"/> of the test output folder to its end; its exit code and what it wrote.</summary>
    public static (int code, string output, string error) Run(string assembly, IEnumerable<string> arguments, Action<ProcessStartInfo> configure = null, int timeoutSeconds = Patience.Seconds) =>
        RunProgram("dotnet", arguments.Prepend(Path.Combine(AppContext.BaseDirectory, assembly)), configure, timeoutSeconds);

    /// <summary>
    /// Starts the game on <paramref name="display"/> with its data in <paramref name="data"/>, its output read
    /// as it comes (handed to <paramref name="errorLine"/> for the error stream) so a full pipe never holds it up.
    /// </summary>
    public static Process StartGame(string display, string data, Action<ProcessStartInfo> configure = null, Action<string> errorLine = null)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BubbleGame.dll"));
        start.Environment["DISPLAY"] = display;
        start.Environment["BUBBLE_GAME_DATA"] = data;
        configure?.Invoke(start);
        var game = Process.Start(start)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, line) => { if (line.Data != null) errorLine?.Invoke(line.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    /// <summary>Runs <paramref name="program"/> (a path, or a name on the PATH) to its end; its exit code and what it wrote.</summary>
    public static (int code, string output, string error) RunProgram(string program, IEnumerable<string> arguments, Action<ProcessStartInfo> configure = null, int timeoutSeconds = Patience.Seconds)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        configure?.Invoke(start);
        using var process = Process.Start(start)!;
        // Both streams are read while it runs: a full pipe would hold the program up.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', arguments)} did not finish in {timeoutSeconds} s");
        }
        return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }
}
