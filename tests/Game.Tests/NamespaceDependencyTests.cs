/*
 * Checks the game's layering in two ways: by the source files, whose folder must match their
 * namespace, and by the compiled assembly, whose types may only use layers at or below their own.
 * Both work from the Layers table, where position is rank. Uses walks the game's types by
 * reflection and calls MembersNamed to decode the instructions of method bodies, and
 * NoNamespaceUsesOneAboveIt compares the ranks of the pairs it yields. A separate test runs
 * MembersNamed on a known method, so that a decoder that finds nothing can't make the layer check
 * pass.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Velmora.Board;

/// <summary>
/// The game's namespaces, one per folder, depend on each other one way only: each may use the namespaces
/// listed before it and none after it. The uses are read from the compiled game: base types, interfaces,
/// fields, signatures, locals, attributes and every type, method and field a method body names.
/// </summary>
public class NamespaceDependencyTests
{
    /// <summary>The layers from the bottom up, with their folders under src/Game; the folder map in the README shows the same order.</summary>
    public static readonly (string name, string folder)[] Layers =
    {
        ("Velmora.Rules", "rules"),
        ("Velmora.Persistence", "persistence"),
        ("Velmora.Levels", "levels"),
        ("Velmora.Art", "art"),
        ("Velmora.Audio", "audio"),
        ("Velmora.Services", "services"),
        ("Velmora.Clearing", "clearing"),
        ("Velmora.Board", "board"),
        ("Velmora.Shot", "shot"),
        ("Helper", "diagnostics"),
        ("Velmora.Screens", "screens"),
        ("Velmora.Scenes", "scenes"),
        ("Velmora.Levels.Authoring", "levels/Authoring"),
    };

    /// <summary>
    /// Being in this assembly is what makes a type a game type here; uses of library types are
    /// dropped by comparing against it.
    /// </summary>
    static readonly Assembly Game = typeof(GameManager).Assembly;

    [Fact]
    public void EveryGameTypeLivesInALayer()
    {
        var layers = Layers.Select(l => l.name).ToHashSet();
        // A type in the global namespace has a null Namespace, which is not in the set, so it is
        // listed too.
        var outside = DeclaredTypes().Where(t => !layers.Contains(t.Namespace)).Select(t => t.FullName).Order().ToList();
        Assert.True(outside.Count == 0, "types outside the layers:\n" + string.Join("\n", outside));
    }

    [Fact]
    public void EachFolderIsItsLayersNamespace()
    {
        // Climbs from the test's output folder to the one holding the solution file, so the tests
        // have to run from somewhere inside the source tree.
        var source = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(source.FullName, "BubbleGame.slnx"))) source = source.Parent;
        var game = Path.Combine(source.FullName, "src", "Game");
        var expected = Layers.ToDictionary(l => l.folder, l => l.name);
        var misplaced = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes make a nested folder match its table entry, such as
            // levels/Authoring, on Windows too. A file directly in src/Game gets the folder ".",
            // which is no layer.
            var folder = Path.GetRelativePath(game, Path.GetDirectoryName(file)).Replace('\\', '/');
            if (folder.StartsWith("obj") || folder.StartsWith("bin")) continue;
            // Only lines that start with the keyword at the first column count. Both "namespace
            // Velmora.Art;" and "namespace Velmora.Art {" come out as "Velmora.Art".
            var declared = File.ReadLines(file).Where(l => l.StartsWith("namespace ")).Select(l => l["namespace ".Length..].TrimEnd(';', ' ', '{')).ToList();
            // A file of assembly attributes declares no type and so no namespace.
            if (declared.Count == 0 && File.ReadLines(file).All(l => !l.Contains("class ") && !l.Contains("struct ") && !l.Contains("enum ") && !l.Contains("interface "))) continue;
            // A file is misplaced when its folder is not in the table, when it declares no
            // namespace or more than one, or when the name differs. Folders match exactly, so a
            // new subfolder needs its own entry in Layers.
            if (!expected.TryGetValue(folder, out var name) || declared.Count != 1 || declared[0] != name)
                misplaced.Add($"{Path.GetRelativePath(game, file)}: {(declared.Count == 0 ? "no namespace" : string.Join(", ", declared))}");
        }
        Assert.True(misplaced.Count == 0, "files outside their folder's namespace:\n" + string.Join("\n", misplaced));
    }

    [Fact]
    public void NoNamespaceUsesOneAboveIt()
    {
        // Rank is the position in the table, not the nesting of names: Velmora.Levels is 2 while
        // Velmora.Levels.Authoring is 12. Velmora.Board (7) using Velmora.Shot (8) would be
        // reported, the reverse would not. Namespaces missing from the table are skipped here and
        // caught by EveryGameTypeLivesInALayer.
        var rank = Layers.Select((l, i) => (l.name, i)).ToDictionary(p => p.name, p => p.i);
        var upward = Uses()
            .Where(u => rank.TryGetValue(u.from.Namespace ?? "", out var from) && rank.TryGetValue(u.to.Namespace ?? "", out var to) && to > from)
            .Select(u => (between: $"{u.from.Namespace} -> {u.to.Namespace}", use: $"{Outermost(u.from).Name} uses {Outermost(u.to).Name}"))
            .GroupBy(u => u.between)
            .Select(g => $"{g.Key}: " + string.Join(", ", g.Select(u => u.use).Distinct().Order()))
            .Order()
            .ToList();
        Assert.True(upward.Count == 0, "uses against the layers' order:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void TheReadingSeesUsesInsideMethodBodies()
    {
        // A use written only in a method body, with no field or signature naming the type, is still a use:
        // the reading must see it, or the rule above would pass on a blind reading.
        var method = typeof(NamespaceDependencyTests).GetMethod(nameof(UsesTheBoardInItsBodyOnly), BindingFlags.NonPublic | BindingFlags.Static);
        // Calls MembersNamed directly because Uses reads only the game's assembly, and this method
        // lives in the tests.
        var named = MembersNamed(method, method.GetMethodBody().GetILAsByteArray()).ToList();
        Assert.Contains(typeof(GameManager), named);
        Assert.Contains(typeof(Grid).GetMethod(nameof(Grid.GetGrid)), named);
    }

    /// <summary>
    /// Its signature shows only an int, so the two game members that the test looks for have to
    /// come from the instructions. Keep both the typeof and the GetGrid call when changing it.
    /// </summary>
    static int UsesTheBoardInItsBodyOnly() => typeof(GameManager).Name.Length + (GameManager.instance?.grid.GetGrid().Count ?? 0);

    /// <summary>
    /// Nested types are left out because they share their outer type's namespace. Names starting
    /// with '&lt;' are those the compiler makes up, such as &lt;Module&gt;.
    /// </summary>
    static IEnumerable<Type> DeclaredTypes() =>
        Game.GetTypes().Where(t => !t.IsNested && t.GetCustomAttribute<CompilerGeneratedAttribute>() == null && !t.Name.StartsWith('<'));

    /// <summary>
    /// Lambdas and iterators compile into nested types, so climbing to the outermost type credits
    /// their uses to the class they were written in.
    /// </summary>
    static Type Outermost(Type type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }

    /// <summary>Every use of one game type by another, read from the compiled assembly.</summary>
    static IEnumerable<(Type from, Type to)> Uses()
    {
        // DeclaredOnly keeps inherited members out; they are read at the type that declares them.
        // Static is needed for static constructors and the field initialisers they run.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in Game.GetTypes())
        {
            var used = new HashSet<Type>();
            // Reduces a type to the game types it is made of: Dictionary<int, Grid[]> is taken
            // apart into its arguments, the array into its element, and Grid is recorded. Null is
            // accepted because interfaces have no base type.
            void Add(Type t)
            {
                if (t == null) return;
                if (t.HasElementType) { Add(t.GetElementType()); return; }
                if (t.IsGenericType && !t.IsGenericTypeDefinition)
                {
                    foreach (var argument in t.GetGenericArguments()) Add(argument);
                    t = t.GetGenericTypeDefinition();
                }
                // A type parameter such as T names no concrete type, and an open library type such
                // as List<> belongs to another assembly.
                if (t.IsGenericParameter || t.Assembly != Game) return;
                used.Add(Outermost(t));
            }
            Add(type.BaseType);
            foreach (var i in type.GetInterfaces()) Add(i);
            foreach (var a in type.CustomAttributes) Add(a.AttributeType);
            foreach (var f in type.GetFields(all)) Add(f.FieldType);
            foreach (var p in type.GetProperties(all)) Add(p.PropertyType);
            foreach (var e in type.GetEvents(all)) Add(e.EventHandlerType);
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method is MethodInfo info) Add(info.ReturnType);
                foreach (var p in method.GetParameters()) Add(p.ParameterType);
                var body = method.GetMethodBody();
                // Abstract and interface methods without a default have no body; their signature
                // has already been read above.
                if (body == null) continue;
                foreach (var local in body.LocalVariables) Add(local.LocalType);
                foreach (var member in MembersNamed(method, body.GetILAsByteArray()))
                {
                    switch (member)
                    {
                        case Type t: Add(t); break;
                        // A call counts as a use of the type that declares the method and of the
                        // type arguments given to it, so a call like Make<Grid>() counts Grid as
                        // well.
                        case MethodBase m:
                            Add(m.DeclaringType);
                            if (m.IsGenericMethod) foreach (var argument in m.GetGenericArguments()) Add(argument);
                            break;
                        case FieldInfo f: Add(f.DeclaringType); break;
                    }
                }
            }
            // Uses between a type and its own nested types are not reported. The source may itself
            // be nested, so callers apply Outermost before printing it.
            foreach (var to in used)
                if (to != Outermost(type)) yield return (type, to);
        }
    }

    /// <summary>
    /// Lookup by encoded value. One-byte instructions have values 0 to 255, and two-byte ones
    /// combine the 0xFE prefix with the second byte into a negative short: FE 01 is 0xFE01, or
    /// -511.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null))
        .ToDictionary(o => o.Value);

    /// <summary>The types, methods and fields a method body's instructions name.</summary>
    static IEnumerable<MemberInfo> MembersNamed(MethodBase method, byte[] il)
    {
        // Tokens inside generic code may refer to T, and resolving them needs the type and method
        // parameters in scope. Null stands for a context that is not generic.
        var typeArguments = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        // The loop has no step of its own: each case must advance by exactly its operand's size,
        // or the bytes after it are read as the wrong instructions.
        for (var at = 0; at < il.Length;)
        {
            var value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var code = OpCodesByValue[value];
            switch (code.OperandType)
            {
                case OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok:
                    // The operand is a four-byte metadata token that has meaning only within the
                    // method's own module.
                    yield return method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArguments, methodArguments);
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count and then that many four-byte targets, so
                    // three targets take 4 + 4 × 3 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: at += 1; break;
                case OperandType.InlineVar: at += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: at += 8; break;
                // The remaining kinds all take four bytes: long branch targets, int constants,
                // strings, signatures and short floats. They are stepped over without being
                // yielded.
                default: at += 4; break;
            }
        }
    }
}
