/*
 * Enforces the layer order of the game's code in two ways: from source text, which includes method
 * bodies, and from compiled signatures. The source check strips comments and literals from each
 * line, finds layer names by regular expression and compares ranks. The reflection check breaks
 * each type's signatures into the types they name and maps those to layers by namespace. A further
 * test makes sure that each namespace has a rank, and two theories pin what the line scan counts
 * as a use.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Updraft.Game.Core;

namespace Updraft.Game.Tests;

/// <summary>
/// The game's namespaces stand in one order, each using only those before it: Core ← Input ← Stage ← Fighters ←
/// Battle ← Ui ← Content. A lower layer that must tell a higher one raises an event or speaks through an interface
/// of its own (<see cref="IPanels"/>, <c>IFighterMatch</c>) that the start-up links. Read from the source's using
/// lines and qualified names, and from the compiled members' signatures.
/// </summary>
public sealed partial class LayerOrderTests
{
    /// <summary>The layers, lowest first.</summary>
    public static readonly string[] Order = ["Core", "Input", "Stage", "Fighters", "Battle", "Replays", "Ui", "Content"];

    /// <summary>
    /// Serves both as the project's folder name under src and as the namespace prefix, so the two
    /// must stay equal.
    /// </summary>
    private const string Root = "Updraft.Game";

    [Fact]
    public void No_source_file_of_the_game_reaches_a_layer_above_its_own()
    {
        var source = Path.Combine(RepositoryRoot(), "src", Root);
        var files = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .ToList();
        // A wrong path could find few files and no violations, and the test would then pass
        // without checking anything.
        Assert.True(files.Count > 100, $"only {files.Count} source files found under {source}");

        var reaches = new List<string>();
        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(source, file);
            // The first folder is the file's own layer, so Battle/GameManager.cs would give
            // Battle. A file directly under the root gives its file name, which fails in Rank once
            // the file names a layer.
            var own = relative.Split(Path.DirectorySeparatorChar)[0];
            foreach (var (line, layer) in LayersNamedIn(File.ReadAllLines(file)))
            {
                // Equal ranks pass, so a layer may use itself. Battle has rank 4 and Ui has 6, so
                // Battle naming Ui is recorded and Ui naming Battle is not.
                if (Rank(layer) > Rank(own))
                    reaches.Add($"{relative}:{line}: {own} uses {layer}");
            }
        }

        Assert.True(reaches.Count == 0, "Layers reaching up:\n" + string.Join("\n", reaches));
    }

    [Fact]
    public void No_member_signature_of_the_game_names_a_type_of_a_higher_layer()
    {
        var reaches = new List<string>();
        foreach (var type in typeof(IPanels).Assembly.GetTypes())
        {
            var own = LayerOf(type);
            if (own is null)
                continue;
            foreach (var (where, used) in SignatureTypes(type))
            {
                var layer = LayerOf(used);
                if (layer is not null && Rank(layer) > Rank(own))
                    reaches.Add($"{type.FullName}.{where}: {own} names {used.FullName} ({layer})");
            }
        }

        Assert.True(reaches.Count == 0, "Signatures reaching up:\n" + string.Join("\n", reaches.Distinct()));
    }

    /// <summary>
    /// Rank notices an unknown layer only when a comparison reaches it; this test finds one even if
    /// nothing uses it.
    /// </summary>
    [Fact]
    public void Every_namespace_of_the_game_has_a_place_in_the_order()
    {
        var unplaced = typeof(IPanels).Assembly.GetTypes()
            .Select(t => t.Namespace ?? "")
            .Where(n => n.StartsWith(Root + ".", StringComparison.Ordinal))
            .Select(n => n[(Root.Length + 1)..].Split('.')[0])
            .Distinct()
            .Where(layer => Array.IndexOf(Order, layer) < 0)
            .ToList();

        Assert.True(unplaced.Count == 0, $"Namespaces without a place in the layer order: {string.Join(", ", unplaced)}");
    }

    /// <summary>
    /// Each line must give exactly one hit, so the full and the short name pattern may not both
    /// match the same use.
    /// </summary>
    [Theory]
    [InlineData("using Updraft.Game.Ui;", "Ui")]
    [InlineData("using Updraft.Game.Content.Art;", "Content")]
    [InlineData("using static Updraft.Game.Battle.Match;", "Battle")]
    [InlineData("using Panel = Updraft.Game.Ui.BasePanel;", "Ui")]
    [InlineData("        var x = Updraft.Game.Battle.GameManager.Instance;", "Battle")]
    [InlineData("        var x = global::Updraft.Game.Ui.UIManager.Instance;", "Ui")]
    [InlineData("        var x = Ui.UIManager.Instance;", "Ui")]
    [InlineData("    public Battle.GameManager? Controller;", "Battle")]
    public void The_scan_sees_every_way_of_naming_a_layer(string line, string layer) =>
        Assert.Equal([layer], LayersNamedIn([line]).Select(r => r.Layer));

    [Theory]
    [InlineData("/// <summary>The Ui.Panel of <see cref=\"Updraft.Game.Ui.BasePanel\"/>.</summary>")]
    [InlineData("        // Battle.GameManager used to do this")]
    [InlineData("        Log.Info(\"Ui.Panel shown\");")]
    [InlineData("        var y = runtime.Input.Mouse;")]
    [InlineData("using Updraft.Runtime.Ui;")]
    public void Comments_strings_and_other_roots_are_not_layer_uses(string line) =>
        Assert.Empty(LayersNamedIn([line]));

    /// <summary>
    /// Returns the index in Order, so a larger number is a higher layer. An unknown name fails the
    /// test, since its -1 would otherwise rank below Core and pass as a permitted use.
    /// </summary>
    private static int Rank(string layer)
    {
        var rank = Array.IndexOf(Order, layer);
        Assert.True(rank >= 0, $"'{layer}' has no place in the layer order {string.Join(" ← ", Order)}");
        return rank;
    }

    private static IEnumerable<(int Line, string Layer)> LayersNamedIn(IReadOnlyList<string> lines)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            var code = CodeOf(lines[i]);
            foreach (Match m in QualifiedName().Matches(code))
                yield return (i + 1, m.Groups["layer"].Value);
            foreach (Match m in ShortName().Matches(code))
                yield return (i + 1, m.Groups["layer"].Value);
        }
    }

    /// <summary>The line without its comment and with its string and character literals emptied.</summary>
    private static string CodeOf(string line)
    {
        // Literals go first: a // inside a string would otherwise be taken for a comment and hide
        // the real code after it.
        var code = Literal().Replace(line, "\"\"");
        var comment = code.IndexOf("//", StringComparison.Ordinal);
        return comment < 0 ? code : code[..comment];
    }

    private static string? LayerOf(Type type)
    {
        var ns = type.Namespace;
        if (ns is null || !ns.StartsWith(Root + ".", StringComparison.Ordinal))
            return null;
        // Root has 12 characters, so the cut at 13 also drops the dot: Updraft.Game.Content.Art
        // becomes Content.Art, and its first part is Content.
        return ns[(Root.Length + 1)..].Split('.')[0];
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so they are not
    /// reported again for each subclass. Method bodies are not examined; uses there are left to the
    /// source scan.
    /// </summary>
    private static IEnumerable<(string Where, Type Used)> SignatureTypes(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.BaseType is { } baseType)
            foreach (var t in Expand(baseType)) yield return ("(base)", t);
        foreach (var i in type.GetInterfaces())
            foreach (var t in Expand(i)) yield return ("(interface)", t);
        foreach (var field in type.GetFields(all))
            foreach (var t in Expand(field.FieldType)) yield return (field.Name, t);
        foreach (var property in type.GetProperties(all))
            foreach (var t in Expand(property.PropertyType)) yield return (property.Name, t);
        // Constructors have no return type, so both kinds are joined as MethodBase and only a
        // MethodInfo is asked for one.
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method is MethodInfo info)
                foreach (var t in Expand(info.ReturnType)) yield return (method.Name, t);
            foreach (var parameter in method.GetParameters())
                foreach (var t in Expand(parameter.ParameterType)) yield return (method.Name, t);
        }
    }

    /// <summary>
    /// Breaks a type into the types it names. Arrays, by-ref and pointer types give only their
    /// element, while generics give themselves and then each argument: a Dictionary from string to
    /// Match[] yields the dictionary, string and Match.
    /// </summary>
    private static IEnumerable<Type> Expand(Type type)
    {
        if (type.HasElementType)
        {
            foreach (var t in Expand(type.GetElementType()!))
                yield return t;
            yield break;
        }
        yield return type;
        if (type.IsGenericType)
        {
            foreach (var argument in type.GetGenericArguments())
                foreach (var t in Expand(argument))
                    yield return t;
        }
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Updraft.slnx, so the tests must
    /// run from inside the repository.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Updraft.slnx")))
                return folder.FullName;
        }
        Assert.Fail($"No Updraft.slnx above {AppContext.BaseDirectory}");
        return "";
    }

    // "Updraft.Game.Battle" anywhere in code: using lines, aliases, static usings, qualified names.
    [GeneratedRegex(@"\bUpdraft\.Game\.(?<layer>[A-Z]\w*)")]
    private static partial Regex QualifiedName();

    // "Battle.GameManager" written from inside the game, where the parent namespace makes the short form work.
    [GeneratedRegex(@"(?<![\w.])(?<layer>Core|Input|Stage|Fighters|Battle|Ui|Content)\.[A-Z]")]
    private static partial Regex ShortName();

    /// <summary>
    /// A backslash takes the next character with it, so an escaped quote does not end the literal
    /// early.
    /// </summary>
    [GeneratedRegex(@"@?""(?:[^""\\]|\\.)*""|'(?:[^'\\]|\\.)'")]
    private static partial Regex Literal();
}
