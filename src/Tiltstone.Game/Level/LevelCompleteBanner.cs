using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Level;

/// <summary>
/// "Level complete": the level's name, the time and the best, over the closing fade. It outlives the
/// level's scene, so the moment goes on while the next level opens, and then fades away by itself.
/// Counts frame time unscaled, since the next level may open paused for its dialogue.
/// </summary>
public sealed class LevelCompleteBanner : Component
{
    public UiText titleLabel = null!;
    public UiText levelLabel = null!;
    public UiText timeLabel = null!;
    /// <summary>"Level complete".</summary>
    public Phrase titleWord = new();
    /// <summary>"New best!".</summary>
    public Phrase newBestWord = new();
    /// <summary>"Best {0}".</summary>
    public Phrase bestWord = new();
    public Color newBestColor = Color.Parse("#ffd24a");

    public float fadeIn = 0.35f;
    /// <summary>Seconds the banner is fully shown.</summary>
    public float hold = 1.6f;
    public float fadeOut = 0.5f;

    private readonly List<(UiText Text, Color Color)> texts = new();
    private readonly List<(UiImage Image, Color Color)> images = new();
    private float age;
    private bool shown;

    /// <summary>Seconds since <see cref="Show"/>; the banner goes once this passes the whole of its time.</summary>
    public float Age => age;

    public void Show(string level, int ms, int best, bool isNew)
    {
        Runtime.KeepAcrossLoads(Object);
        int language = Prefs.GetInt(PrefKeys.Language, 0);
        titleLabel.text = titleWord.For(language);
        levelLabel.text = level;
        string time = BestTimes.Format(ms);
        if (isNew)
        {
            timeLabel.text = $"{time}  ·  {newBestWord.For(language)}";
            timeLabel.color = newBestColor;
        }
        else timeLabel.text = $"{time}  ·  {string.Format(System.Globalization.CultureInfo.InvariantCulture, bestWord.For(language), BestTimes.Format(best))}";

        texts.Clear();
        images.Clear();
        foreach (var t in Object.GetComponentsInChildren<UiText>()) texts.Add((t, t.color));
        foreach (var i in Object.GetComponentsInChildren<UiImage>()) images.Add((i, i.color));
        shown = true;
        Apply(0f);
    }

    protected override void OnFrame()
    {
        if (!shown) return;
        age += Time.UnscaledFrameTime;
        float a = age < fadeIn ? age / fadeIn
            : age < fadeIn + hold ? 1f
            : 1f - (age - fadeIn - hold) / Math.Max(0.01f, fadeOut);
        if (age >= fadeIn + hold + fadeOut)
        {
            Runtime.Remove(Object);
            return;
        }
        Apply(Math.Clamp(a, 0f, 1f));
    }

    private void Apply(float alpha)
    {
        foreach (var (t, c) in texts) t.color = c.WithAlpha(c.A * alpha);
        foreach (var (i, c) in images) i.color = c.WithAlpha(c.A * alpha);
    }
}
