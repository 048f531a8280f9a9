namespace Tiltstone.Platform.Content;

/// <summary>
/// A component that adds objects to its scene from its own settings once the scene's file is built
/// (the main menu's level pages from the world table), so that loads and the content check alike see
/// the finished scene. Generated objects are ordinary scene objects and come to life with the rest.
/// </summary>
public interface IContentGenerator
{
    void Generate(ContentPlacer place);
}
