/*
 * Builds a graph of the game's source folders from the text of its .cs files, then fails if a file
 * at the root names a folder or if folders refer to each other in a circle. Graph reads the
 * sources from disk, so the test needs the repository around its binaries; the test method then
 * walks the graph depth first. An edge comes from a written-out Tiltstone.Game.X, so a mention in
 * a comment counts too, while a relative name does not.
 */
using System.Text.RegularExpressions;

namespace Tiltstone.Game.Tests;

/// <summary>
/// The game's folders depend on each other one way only: a back reference (the level code reaching for
/// the interface object, say) goes through an interface or an event at the root instead.
/// </summary>
public partial class FolderDependencyTests
{
    [GeneratedRegex(@"\bTiltstone\.Game\.(\w+)")]
    private static partial Regex GameNamespace();

    private static Dictionary<string, SortedSet<string>> Graph()
    {
        // Climbs from the test binaries to the directory with the solution file; if none is found,
        // dir ends as null and the assertion stops the test.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tiltstone.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string game = Path.Combine(dir!.FullName, "src", "Tiltstone.Game");
        var folders = Directory.GetDirectories(game).Select(Path.GetFileName).Where(f => f is not ("bin" or "obj")).ToHashSet();
        var graph = new Dictionary<string, SortedSet<string>>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(game, file).Split(Path.DirectorySeparatorChar);
            if (rel[0] is "bin" or "obj") continue;
            string from = rel.Length == 1 ? "(root)" : rel[0];
            foreach (Match m in GameNamespace().Matches(File.ReadAllText(file)))
            {
                string to = m.Groups[1].Value;
                // Root types and references within one folder add no edge.
                if (to == from || !folders.Contains(to)) continue;
                if (!graph.TryGetValue(from, out var set)) graph[from] = set = new SortedSet<string>();
                set.Add(to);
            }
        }
        return graph;
    }

    [Fact]
    public void GameFoldersFormNoCycleAndTheRootNeedsNone()
    {
        var graph = Graph();
        Assert.False(graph.ContainsKey("(root)"), $"the shared root refers to {string.Join(", ", graph.GetValueOrDefault("(root)") ?? [])}");
        var state = new Dictionary<string, bool>(); // false: on the current path, true: done
        var path = new List<string>();
        void Visit(string folder)
        {
            state[folder] = false;
            path.Add(folder);
            foreach (var next in graph.GetValueOrDefault(folder) ?? [])
            {
                // A folder marked false is still on the path, so the cycle is the path from that
                // folder on: with A, B, C on the path and C naming B, the message reads B -> C ->
                // B.
                if (state.TryGetValue(next, out bool done) && !done)
                    Assert.Fail("folders depend on each other: " + string.Join(" -> ", path.SkipWhile(f => f != next).Append(next)));
                if (!state.ContainsKey(next)) Visit(next);
            }
            path.RemoveAt(path.Count - 1);
            state[folder] = true;
        }
        foreach (var folder in graph.Keys.Order()) if (!state.ContainsKey(folder)) Visit(folder);
    }
}
