namespace Tiltstone.Platform.Audio.Synth;

public abstract record Recipe
{
    public required string Name { get; init; }
    /// <summary>Where it was read from, for messages; may be empty.</summary>
    public string File { get; init; } = "";
    /// <summary>Peak level the clip is normalised to.</summary>
    public double Volume { get; init; } = 0.8;
}
