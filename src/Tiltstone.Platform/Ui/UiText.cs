using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Ui;

/// <summary>A text label. Sizes are pixels at the reference resolution.</summary>
public class UiText : Component
{
    public string text = "";
    public Color color = Color.White;
    public float fontSize = 28f;
    /// <summary>left, center or right.</summary>
    public string align = "center";
    public bool bold;
    /// <summary>
    /// Above 0: a label that would wrap is drawn smaller instead, down to this size, so a title stays on
    /// one line whatever the language; below it, it wraps as usual.
    /// </summary>
    public float minFontSize;
}
