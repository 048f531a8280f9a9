namespace Tiltstone.Platform.Audio;

/// <summary>Where on-demand clips come from: a synthesiser, with or without a cache on disk.</summary>
public interface IClipStore
{
    /// <summary>The samples and intro of the clip.</summary>
    (float[] Samples, float[]? Intro) Load(AudioClip clip);
    /// <summary>Whether a reader can be opened at once.</summary>
    bool IsStored(AudioClip clip);
    /// <summary>Makes sure the clip can be opened; may take long the first time.</summary>
    void Prepare(AudioClip clip);
    /// <summary>A reader over what is stored, or null when nothing is.</summary>
    ClipReader? Open(AudioClip clip);
}
