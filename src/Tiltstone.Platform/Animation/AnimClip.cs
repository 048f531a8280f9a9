namespace Tiltstone.Platform.Animation;

public sealed class AnimClip
{
    public string name = "";
    public bool loop;
    public List<AnimTrack> tracks = new();
    public List<AnimEvent> events = new();

    /// <summary>Seconds: the last key or event.</summary>
    public float Length
    {
        get
        {
            // Plain loops: every playing controller asks this every frame.
            float length = 0;
            foreach (var t in tracks)
                foreach (var k in t.keys) length = Math.Max(length, k.time);
            foreach (var e in events) length = Math.Max(length, e.time);
            return length;
        }
    }
}
