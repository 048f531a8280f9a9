namespace Tiltstone.Game;

/// <summary>The object tags the game's code looks for.</summary>
public static class Tags
{
    /// <summary>A playable character; the caged character waiting to be freed carries it too.</summary>
    public const string Player = Platform.Physics.PhysicsWorld.PlayerTag;
    public const string GameManager = "GameManager";
    public const string SoundManager = "SoundManager";
    public const string Interface = "Interface";
    public const string Dialogue = "Dialogue";
    public const string EndingTrigger = "EndingTrigger";
    /// <summary>A localised plain label, refreshed by a language change.</summary>
    public const string Text = "Text";
    /// <summary>A localised styled label, refreshed by a language change.</summary>
    public const string TextMesh = "TextMesh";
    /// <summary>A level's own light, which the settings swap for the interface's.</summary>
    public const string Light = "Light";
    public const string Key = "Key";
    public const string PillarsKey = "PillarsKey";
    public const string Preview = "Preview";
    public const string MainCamera = "MainCamera";
}
