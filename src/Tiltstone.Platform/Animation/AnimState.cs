namespace Tiltstone.Platform.Animation;

public sealed class AnimState
{
    public string name = "";
    /// <summary>Name of the clip it plays; none keeps the pose.</summary>
    public string clip = "";
    public float speed = 1f;
    public List<AnimTransition> transitions = new();
}
