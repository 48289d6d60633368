using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Vonteka.Tests.Assets;

namespace Vonteka.Tests.Platform;

/// <summary>
/// The walls between the rooms of the game's code, read from the compiler's model of its sources: the
/// engine core calls no banned API, and no two rooms reference each other both ways. (The strict build
/// keeps the first wall too, through the banned-API analyzer; this reads it independently.)
/// </summary>
public class RoomWallTests
{
    static readonly string GameRoot = Path.Combine(AssetFiles.RepoRoot, "src", "Vonteka.Game");

    /// <summary>The room of a source file: a folder of Platform/, or the game's subsystems (one controller class, one room).</summary>
    static string RoomOf(string file)
    {
        var parts = Path.GetRelativePath(GameRoot, file).Split(Path.DirectorySeparatorChar);
        return parts[0] == "Platform" ? "Platform/" + parts[1] : parts[0] is "Game" or "Ui" or "Services" ? "Game, Ui, Services" : parts[0];
    }

    static readonly Lazy<CSharpCompilation> Game = new(() => Compile(Directory.EnumerateFiles(GameRoot, "*.cs", SearchOption.AllDirectories)
        .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
        .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), Options, f))));

    static readonly CSharpParseOptions Options = new(LanguageVersion.Preview);

    static CSharpCompilation Compile(IEnumerable<SyntaxTree> trees)
    {
        // The runtime's assemblies and those beside the tests (SkiaSharp, the NRBF reader) resolve the game's outside types.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"))
            .Where(f => !Path.GetFileName(f).StartsWith("Vonteka", StringComparison.Ordinal))
            .DistinctBy(Path.GetFileName)
            .Select(f => MetadataReference.CreateFromFile(f));
        var globalUsings = CSharpSyntaxTree.ParseText(
            "global using System; global using System.IO; global using System.Linq; global using System.Collections.Generic; " +
            "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", Options,
            Path.Combine(GameRoot, "obj", "ImplicitUsings.cs"));
        return CSharpCompilation.Create("Vonteka.Game", trees.Append(globalUsings), references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
    }

    /// <summary>Every symbol a tree names, with the line it is named on.</summary>
    static IEnumerable<(ISymbol symbol, int line)> Named(CSharpCompilation compilation, SyntaxTree tree)
    {
        var model = compilation.GetSemanticModel(tree);
        foreach (var node in tree.GetRoot().DescendantNodes())
        {
            if (node is not (SimpleNameSyntax or ObjectCreationExpressionSyntax or ImplicitObjectCreationExpressionSyntax)) continue;
            var info = model.GetSymbolInfo(node);
            var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
            if (symbol != null) yield return (symbol, node.GetLocation().GetLineSpan().StartLinePosition.Line + 1);
        }
    }

    /// <summary>The banned symbols, by documentation id, with why (BannedSymbols.txt).</summary>
    static readonly Lazy<Dictionary<string, string>> Banned = new(() => File.ReadAllLines(Path.Combine(GameRoot, "BannedSymbols.txt"))
        .Where(l => l.Length > 0 && !l.StartsWith('#'))
        .Select(l => l.Split(';', 2))
        .ToDictionary(p => p[0].Trim(), p => p.Length > 1 ? p[1].Trim() : ""));

    /// <summary>The banned API a symbol is, or belongs to (a member of a banned type); null when none.</summary>
    static string? BannedId(ISymbol symbol)
    {
        for (var s = symbol.OriginalDefinition; s != null; s = s.ContainingType)
            if (s.GetDocumentationCommentId() is { } id && Banned.Value.ContainsKey(id)) return id;
        return null;
    }

    static List<string> BannedCalls(CSharpCompilation compilation, Func<string, bool> inRoom) =>
        compilation.SyntaxTrees.Where(t => inRoom(t.FilePath))
            .SelectMany(t => Named(compilation, t).Select(n => (t.FilePath, n.line, id: BannedId(n.symbol))))
            .Where(n => n.id != null)
            .Select(n => $"{Path.GetRelativePath(GameRoot, n.FilePath)}:{n.line} {n.id}")
            .Distinct()
            .ToList();

    static bool InEngineCore(string file) => RoomOf(file) == "Platform/Engine";

    [Fact]
    public void The_engine_core_calls_no_banned_api_and_a_call_there_is_found()
    {
        Assert.Empty(BannedCalls(Game.Value, InEngineCore));

        // The same reading finds a banned call that a file of the engine core would make.
        var probe = CSharpSyntaxTree.ParseText("""
            namespace Vonteka.Platform;
            static class Probe
            {
                static string Read() => File.ReadAllText("x") + DateTime.Now + Environment.UserName;
            }
            """, Options, Path.Combine(GameRoot, "Platform", "Engine", "Probe.cs"));
        var found = BannedCalls(Game.Value.AddSyntaxTrees(probe), f => f == probe.FilePath);
        foreach (var id in new[] { "T:System.IO.File", "P:System.DateTime.Now", "P:System.Environment.UserName" })
            Assert.Contains($"Platform/Engine/Probe.cs:4 {id}", found);
    }

    [Fact]
    public void The_banned_api_rule_is_off_only_in_the_rooms_that_reach_the_machine_each_with_its_reason()
    {
        var exempt = Directory.EnumerateFiles(GameRoot, ".editorconfig", SearchOption.AllDirectories)
            .Where(f => File.ReadAllText(f).Contains("RS0030.severity = none", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(GameRoot, Path.GetDirectoryName(f)!), File.ReadAllLines);
        Assert.Equal(new[] { "Platform/Ads", "Platform/Files", "Platform/Hosting", "Platform/Os" }, exempt.Keys.Order());
        foreach (var (room, lines) in exempt) Assert.True(lines[0].StartsWith('#'), $"{room}/.editorconfig says why the rule is off there");
        // Of the ad networks only their thread, which waits by the wall clock, is exempt.
        Assert.Contains("[AdThread.cs]", exempt["Platform/Ads"]);
        Assert.DoesNotContain("[*.cs]", exempt["Platform/Ads"]);
    }

    [Fact]
    public void No_two_rooms_reference_each_other_both_ways()
    {
        var compilation = Game.Value;
        var edges = new Dictionary<(string from, string to), string>();
        foreach (var tree in compilation.SyntaxTrees)
        {
            string from = RoomOf(tree.FilePath);
            foreach (var (symbol, line) in Named(compilation, tree))
            {
                var type = symbol as INamedTypeSymbol ?? symbol.ContainingType;
                for (; type?.ContainingType != null; type = type.ContainingType) { }
                foreach (var declared in type?.OriginalDefinition.DeclaringSyntaxReferences ?? [])
                {
                    string to = RoomOf(declared.SyntaxTree.FilePath);
                    if (to != from) edges.TryAdd((from, to), $"{Path.GetRelativePath(GameRoot, tree.FilePath)}:{line} {type!.Name}");
                }
            }
        }
        var bothWays = edges.Keys.Where(e => string.CompareOrdinal(e.from, e.to) < 0 && edges.ContainsKey((e.to, e.from)))
            .Select(e => $"{e.from} <-> {e.to}: {edges[e]}; {edges[(e.to, e.from)]}")
            .ToList();
        Assert.Empty(bothWays);
        // The reading sees the rooms' references: the engine core is reached from every other room.
        foreach (var room in new[] { "Platform/Files", "Platform/Os", "Platform/Hosting", "Platform/Ads", "Game, Ui, Services" })
            Assert.True(edges.ContainsKey((room, "Platform/Engine")), room);
    }
}
