namespace Tiltstone.Platform.Audio.Synth;

/// <summary>Every recipe in a folder, as clips made when first wanted.</summary>
public static class SynthLibrary
{
    /// <summary>Reads every *.json in the folder (not its subfolders); nothing is rendered until a clip's samples are asked for.</summary>
    /// <param name="cacheFolder">Where rendered clips are kept between runs; null keeps them in memory only.</param>
    public static IReadOnlyDictionary<string, AudioClip> LoadDirectory(string contentAudioDir, string? cacheFolder = null) =>
        new SynthStore(ReadDirectory(contentAudioDir), cacheFolder).Clips();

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
            string text;
            try { text = Storage.FileKinds.ReadRegularText(path); }
            catch (IOException e) { throw new RecipeException(file, 1, e.Message); }
            foreach (var recipe in RecipeParser.Parse(text, file))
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
