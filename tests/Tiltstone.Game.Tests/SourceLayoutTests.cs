/*
 * Reads the source files under src as text and checks them with two regular expressions. Src finds
 * the folder, Sources lists its files, and each test collects all offenders before asserting, so
 * one failure names them all.
 */
using System.Text.RegularExpressions;

namespace Tiltstone.Game.Tests;

/// <summary>
/// Where a type lives can be told from its name: every file's namespace is its folder path, and the
/// platform layer keeps one type to a file.
/// </summary>
public partial class SourceLayoutTests
{
    /// <summary>
    /// Matches the file-scoped form only. A namespace with braces finds no match and is reported as
    /// "(none)".
    /// </summary>
    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex FileNamespace();

    // Top-level declarations only: nested types are indented.
    [GeneratedRegex(@"^(?:public |internal |file )?(?:(?:sealed|abstract|static|readonly|partial|ref) )*(?:class|struct|enum|interface|record|delegate)\b[^\n]*?\b(\w+)\s*(?:[<(:{;\n]|where)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    /// <summary>
    /// Climbs from the test's output folder to the one holding Tiltstone.slnx. If no parent has it,
    /// dir ends as null and the assertion fails.
    /// </summary>
    private static string Src()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tiltstone.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src");
    }

    /// <summary>
    /// Looks for bin and obj only below root, so a checkout that itself lies under a folder named
    /// bin still works.
    /// </summary>
    private static IEnumerable<string> Sources(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"));

    [Fact]
    public void EveryFilesNamespaceIsItsFolderPath()
    {
        string src = Src();
        var wrong = new List<string>();
        foreach (var file in Sources(src))
        {
            // A file in src/Tiltstone.Platform/Ui must declare Tiltstone.Platform.Ui.
            string expected = Path.GetDirectoryName(Path.GetRelativePath(src, file))!.Replace(Path.DirectorySeparatorChar, '.');
            string? actual = FileNamespace().Match(File.ReadAllText(file)) is { Success: true } m ? m.Groups[1].Value : null;
            if (actual != expected) wrong.Add($"{Path.GetRelativePath(src, file)}: namespace {actual ?? "(none)"}, folder {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    [Fact]
    public void ThePlatformKeepsOneTypeToAFile_NamedAfterIt()
    {
        string platform = Path.Combine(Src(), "Tiltstone.Platform");
        var wrong = new List<string>();
        foreach (var file in Sources(platform))
        {
            var types = TopLevelType().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).ToList();
            string name = Path.GetFileNameWithoutExtension(file).Split('.')[0]; // PhysicsWorld.Bodies.cs holds part of PhysicsWorld
            if (types.Count != 1 || types[0] != name)
                wrong.Add($"{Path.GetRelativePath(platform, file)}: {(types.Count == 0 ? "no type" : string.Join(", ", types))}");
        }
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }
}
