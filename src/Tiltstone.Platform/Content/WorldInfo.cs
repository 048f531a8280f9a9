namespace Tiltstone.Platform.Content;

/// <summary>
/// What the content loader needs to know of one world from the game's world table: the key its style
/// file is named by (content/worlds/&lt;Key&gt;.json), the scenes of its levels, and its sky.
/// </summary>
public sealed record WorldInfo(string Key, int FirstScene, int LastScene, string Sky)
{
    public bool Contains(int scene) => scene >= FirstScene && scene <= LastScene;
}
