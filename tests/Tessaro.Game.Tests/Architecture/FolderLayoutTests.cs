using System.Text.RegularExpressions;

namespace Tessaro.Game.Tests.Architecture;

/// <summary>
/// The folders of Tessaro.Game as a graph read from the source: a folder depends on another when one of its files
/// names the other's namespace (a using, a qualified name, a name qualified from Tessaro.Game such as
/// <c>Online.ControlAvatars</c>), or uses a type of a namespace the project imports for every file. Views depend on
/// the model, never back; art/ depends on nothing of the game.
/// </summary>
public sealed partial class FolderLayoutTests
{
    // Dependencies against the grain that the layout still has. Each is to be broken and then struck from here;
    // the test fails on a new cycle and on an entry that no longer exists.
    private static readonly (string From, string To)[] KnownBackward =
    [
    ];

    private static readonly Lazy<Dictionary<string, HashSet<string>>> Graph = new(ReadGraph);

    [Fact]
    public void Art_depends_on_no_other_folder_of_the_game()
    {
        Assert.True(Graph.Value.ContainsKey("art"), "art/ not found; the test reads the wrong folder");
        Assert.Empty(Graph.Value["art"]);
    }

    [Fact]
    public void Folders_form_no_cycle_beyond_the_known_backward_dependencies()
    {
        var graph = Graph.Value;
        Assert.All(KnownBackward, e => Assert.True(graph[e.From].Contains(e.To), $"{e.From} -> {e.To} is gone: strike it from the known list"));
        Assert.Null(FindCycle(Forward()));
    }

    [Fact]
    public void The_reading_sees_a_cycle_made_in_a_copy_of_the_graph()
    {
        var graph = Forward();
        graph["sync"].Add("board");
        Assert.Contains("sync -> board", FindCycle(graph));
    }

    private static Dictionary<string, HashSet<string>> Forward() =>
        Graph.Value.ToDictionary(kv => kv.Key, kv => kv.Value.Where(to => !KnownBackward.Contains((kv.Key, to))).ToHashSet());

    /// <summary>One cycle of the graph as "a -> b -> a", or null when there is none.</summary>
    private static string? FindCycle(Dictionary<string, HashSet<string>> graph)
    {
        var state = new Dictionary<string, bool>(); // false: on the current path, true: done
        var path = new List<string>();
        foreach (var start in graph.Keys.Order(StringComparer.Ordinal))
            if (!state.ContainsKey(start) && Visit(start) is { } cycle) return cycle;
        return null;

        string? Visit(string node)
        {
            state[node] = false;
            path.Add(node);
            foreach (var next in graph.GetValueOrDefault(node, []).Order(StringComparer.Ordinal))
            {
                if (state.TryGetValue(next, out var done))
                {
                    if (!done) return string.Join(" -> ", path.Skip(path.IndexOf(next)).Append(next));
                    continue;
                }
                if (Visit(next) is { } cycle) return cycle;
            }
            path.RemoveAt(path.Count - 1);
            state[node] = true;
            return null;
        }
    }

    private static Dictionary<string, HashSet<string>> ReadGraph()
    {
        var root = SourceFolder();
        var files = Directory.GetDirectories(root)
            .Where(d => Path.GetFileName(d) is not ("bin" or "obj"))
            .SelectMany(d => Directory.GetFiles(d, "*.cs", SearchOption.AllDirectories).Select(f => (Folder: Path.GetFileName(d), Text: File.ReadAllText(f))))
            .ToList();
        var folders = files.Select(f => f.Folder).ToHashSet(StringComparer.Ordinal);
        // namespaces the project imports for every file: there, a type's name is the only trace of the dependency
        var imported = GlobalUsing().Matches(File.ReadAllText(Path.Combine(root, "Tessaro.Game.csproj"))).Select(m => m.Groups[1].Value.ToLowerInvariant()).ToList();
        var declared = folders.ToDictionary(d => d, d => files.Where(f => f.Folder == d)
            .SelectMany(f => TypeDeclaration().Matches(f.Text).Select(m => m.Groups[1].Value)).ToHashSet(StringComparer.Ordinal));
        var importedTypes = imported.ToDictionary(ns => ns, ns => declared[ns].ToHashSet(StringComparer.Ordinal));
        // inside Tessaro.Game a folder's types and sub-namespaces can be named from the folder's own name: Online.X
        foreach (var (folder, text) in files)
            foreach (System.Text.RegularExpressions.Match m in SubNamespace().Matches(text))
                declared[folder].Add(m.Groups[1].Value);

        var graph = folders.ToDictionary(f => f, _ => new HashSet<string>(StringComparer.Ordinal));
        foreach (var (folder, text) in files)
        {
            foreach (System.Text.RegularExpressions.Match m in NamespaceUse().Matches(text))
            {
                var to = m.Groups[1].Value.ToLowerInvariant();
                Assert.True(folders.Contains(to), $"Tessaro.Game.{m.Groups[1].Value} has no folder {to}/");
                if (to != folder) graph[folder].Add(to);
            }
            foreach (System.Text.RegularExpressions.Match m in RelativeUse().Matches(text))
            {
                var to = m.Groups[1].Value.ToLowerInvariant();
                if (to != folder && declared.TryGetValue(to, out var names) && names.Contains(m.Groups[2].Value)) graph[folder].Add(to);
            }
            foreach (var (ns, types) in importedTypes)
                if (ns != folder && Identifier().Matches(text).Any(w => types.Contains(w.Value))) graph[folder].Add(ns);
        }
        return graph;
    }

    private static string SourceFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tessaro.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Tessaro.Game");
    }

    [GeneratedRegex(@"\bTessaro\.Game\.([A-Za-z]+)")]
    private static partial Regex NamespaceUse();

    // a name that no dot precedes, so Engine.Scenes.Load is not read as the folder scenes/
    [GeneratedRegex(@"(?<![\w.])([A-Z][a-z]+)\.([A-Za-z_]\w*)")]
    private static partial Regex RelativeUse();

    [GeneratedRegex(@"\bnamespace\s+Tessaro\.Game\.[A-Za-z]+\.([A-Za-z]+)")]
    private static partial Regex SubNamespace();

    [GeneratedRegex(@"<Using\s+Include=""Tessaro\.Game\.([A-Za-z]+)""")]
    private static partial Regex GlobalUsing();

    [GeneratedRegex(@"\b(?:class|record|struct|interface|enum)\s+([A-Za-z_]\w*)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex Identifier();
}
