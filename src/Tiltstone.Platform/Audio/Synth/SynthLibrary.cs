namespace Tiltstone.Platform.Audio.Synth;

/// <summary>Every recipe in a folder, rendered at load; nothing is cached on disk.</summary>
public static class SynthLibrary
{
    /// <summary>Reads every *.json in the folder (not its subfolders) and renders all recipes, keyed by name.</summary>
    public static IReadOnlyDictionary<string, AudioClip> LoadDirectory(string contentAudioDir)
    {
        var recipes = ReadDirectory(contentAudioDir);
        var clips = new AudioClip[recipes.Count];
        // Clips are independent, so they render side by side; each one is still deterministic.
        Parallel.For(0, recipes.Count, i => clips[i] = Synth.Render(recipes[i]));
        return clips.ToDictionary(c => c.Name);
    }

    public static IReadOnlyList<Recipe> ReadDirectory(string contentAudioDir)
    {
        if (!Directory.Exists(contentAudioDir))
            throw new DirectoryNotFoundException($"no audio content folder at {contentAudioDir}");
        var recipes = new List<Recipe>();
        var seen = new Dictionary<string, string>();
        // Sorted so the same folder always loads the same way, whatever order the file system lists it in.
        foreach (string path in Directory.GetFiles(contentAudioDir, "*.json").Order(StringComparer.Ordinal))
        {
            string file = Path.GetFileName(path);
            foreach (var recipe in RecipeParser.Parse(File.ReadAllText(path), file))
            {
                if (seen.TryGetValue(recipe.Name, out string? first))
                    throw new RecipeException(file, 1, $"{recipe.Name}: already defined in {first}");
                seen[recipe.Name] = file;
                recipes.Add(recipe);
            }
        }
        return recipes;
    }
}
