// Authoring commands run without a window; everything else starts the game.
if (args.Length > 0 && (args[0] == "levels" || args[0] == "dump"))
    return LevelTool.Run(args, Console.Out, Console.Error);

Console.WriteLine("Hello, World!");
return 0;
