namespace Tiltstone.Platform.Animation;

/// <summary>Keyframes of one property of the object or of a child (path relative to the object; "" for itself).</summary>
public sealed class AnimTrack
{
    public string path = "";
    /// <summary>position, rotation (Euler degrees) or scale, all local.</summary>
    public string property = "position";
    public List<AnimKey> keys = new();
}
