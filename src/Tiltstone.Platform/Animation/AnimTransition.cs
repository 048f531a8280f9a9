namespace Tiltstone.Platform.Animation;

public sealed class AnimTransition
{
    public string to = "";
    public List<AnimCondition> conditions = new();
    /// <summary>Waits until the state's clip has played to its end (once, for a looping clip).</summary>
    public bool exitTime;
}
