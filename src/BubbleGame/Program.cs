using Engine.Desktop;
using Velmora.Art;
using Velmora.Levels.Authoring;
using Velmora.Rules;
using Velmora.Scenes;

/// <summary>
/// Velmora Bubbles. With no arguments the game opens its window; otherwise the first argument names
/// a command (the authoring tools).
/// </summary>
public static class Program
{
    /// <summary>The commands, each line starting with the command as it was started (<see cref="CommandName"/>).</summary>
    static string Usage
    {
        get
        {
            var lines = new (string command, string what)[]
            {
                ("", "play the game in a window"),
                ("play [--data DIR]", "the levels of an authoring folder in a window, progress kept apart"),
                ("levels ...", "level file tools"),
                ("dump ...", "print a board as text"),
                ("art FOLDER", "write the game's pictures (PNG) and sounds (WAV) for review"),
                ("icons FOLDER", "write the application icon for the packages (PNG, ICO, ICNS)"),
                ("bench [--window]", "measure the game's speed (--window: in a real window)"),
                ("bench --installed ARCHIVE", "the packaged build against dotnet run"),
                ("--version", "print the game's version"),
                ("--help", "print this text"),
            };
            var width = lines.Max(l => l.command.Length);
            return string.Join("\n", lines.Select((l, i) => $"{(i == 0 ? "usage:" : "      ")} {CommandName} {l.command.PadRight(width)}  {l.what}"));
        }
    }

    /// <summary>
    /// The command as the player started it, for usage lines: the program's file name as invoked
    /// ("velmora-bubbles" from /usr/games, "\"Velmora Bubbles.exe\"" on Windows), or "dotnet BubbleGame.dll"
    /// when the .NET host runs the assembly.
    /// </summary>
    public static string CommandName
    {
        get
        {
            // A native build's first argument is the name it was started by; a managed one's is its assembly.
            var first = Environment.GetCommandLineArgs()[0];
            var name = Path.GetFileName(first);
            if (name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            {
                var host = Path.GetFileName(Environment.ProcessPath ?? "");
                name = Path.GetFileNameWithoutExtension(host) == "dotnet" ? "dotnet " + name : host;
            }
            return name.Contains(' ') && !name.StartsWith("dotnet ", StringComparison.Ordinal) ? $"\"{name}\"" : name;
        }
    }

    /// <summary>The game's version as built ("1.0.0"), without the source revision the build may append.</summary>
    public static string Version =>
        System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(typeof(Program).Assembly)?.InformationalVersion.Split('+')[0] ?? "unknown";

    public static int Main(string[] args)
    {
        // Before the game starts its threads. The bench's bare loop stays a plain raylib program.
        if (args.Length == 0 || args[0] is "play" or "--data" || args[0] == "bench" && !args.Contains("--baseline")) NativeHeapTrimmer.ShareHeapsAmongThreads();
        if (args.Length == 0) return RunWindow();
        // The Windows build is a windowed program, so it has no console of its own: a command run from a
        // terminal writes to that terminal.
        if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();

        // Each command is one case; its arguments are args[1..].
        switch (args[0])
        {
            case "levels" or "dump":
                // Their boards are text: the pictures of the scene they build need their sizes only.
                GameArt.SizesOnly = true;
                return LevelTool.Run(args, Console.Out, Console.Error);
            case "art" when args.Length == 2:
                ArtExport.WriteAll(args[1]);
                Console.WriteLine($"pictures and sounds written to {Path.GetFullPath(args[1])}");
                return 0;
            case "icons" when args.Length == 2:
                AppIcon.WriteAll(args[1]);
                Console.WriteLine($"icons written to {Path.GetFullPath(args[1])}");
                return 0;
            case "play" or "--data":
                return PlayTest(args);
            case "bench" when args.Contains("--installed"):
                return InstallBench.Run(args, Console.Out, Console.Error);
            case "bench":
                return Bench.Run(args, Console.Out, Console.Error);
            case "help" or "--help" or "-h":
                Console.WriteLine(Usage);
                return 0;
            case "--version" or "version":
                Console.WriteLine($"Velmora Bubbles {Version}");
                return 0;
            default:
                Console.Error.WriteLine($"unknown command: {args[0]}");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>The window game on an authoring folder's catalogue, its progress in a data folder of its own.</summary>
    static int PlayTest(string[] args)
    {
        if (LevelTool.PlayTestFolders(args, Console.Error) is not var (levels, data)) return 1;
        Resources.UseFolder(LevelFile.Folder, levels);
        DataFolder.Use(data);
        Console.WriteLine($"playing the levels in {levels}; progress is kept in {data}");
        return RunWindow();
    }

    /// <summary>Opens the window on the first scene and runs frames until it is closed or the game quits.</summary>
    static int RunWindow()
    {
        // The pictures and sounds are made on other threads while the window opens.
        var art = Task.Run(GameArt.Prepare);
        var icon = Task.Run(() => AppIcon.Draw(AppIcon.WindowSize));
        RaylibBackend window;
        try
        {
            // Where and as the last run left it.
            window = RaylibBackend.Open(placement: WindowPlacement.Load(WindowPlacement.FilePath));
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine($"Velmora Bubbles cannot open its window: {e.Message}.");
            return 1;
        }
        using (var host = new DesktopHost(window))
        {
            window.SetIcon(icon.Result);
            host.DrawWhile(art, GameSceneValues.CameraBackground);
            art.Wait();
            GameScenes.Register();
            GameScenes.OpenFirst();
            host.Run();
        }
        return 0;
    }
}
