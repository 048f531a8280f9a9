namespace Tiltstone.Platform.Audio.Synth;

/// <summary>A sound effect: voices layered over each other.</summary>
public sealed record SoundRecipe : Recipe
{
    public required IReadOnlyList<Voice> Voices { get; init; }
    /// <summary>Seconds; none ends with the last voice.</summary>
    public double? Length { get; init; }
    /// <summary>Tails past the end wrap to the start so the clip repeats without a seam (needs a length).</summary>
    public bool Loop { get; init; }
}
