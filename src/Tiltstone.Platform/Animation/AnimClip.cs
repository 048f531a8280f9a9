namespace Tiltstone.Platform.Animation;

public sealed class AnimClip
{
    public string name = "";
    public bool loop;
    public List<AnimTrack> tracks = new();
    public List<AnimEvent> events = new();

    /// <summary>Seconds: the last key or event.</summary>
    public float Length =>
        Math.Max(tracks.SelectMany(t => t.keys).Select(k => k.time).DefaultIfEmpty(0).Max(),
                 events.Select(e => e.time).DefaultIfEmpty(0).Max());
}
