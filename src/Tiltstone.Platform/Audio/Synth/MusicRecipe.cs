namespace Tiltstone.Platform.Audio.Synth;

/// <summary>A looping piece: tracks repeat their patterns over the song; tails wrap to the start.</summary>
public sealed record MusicRecipe : Recipe
{
    public required double Tempo { get; init; }
    public required double Beats { get; init; }
    public required IReadOnlyList<Track> Tracks { get; init; }
    public double Seconds => Beats * 60.0 / Tempo;
}
