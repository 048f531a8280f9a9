using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Ui;

/// <summary>A text label. Sizes are pixels at the reference resolution.</summary>
public class UiText : Component
{
    public string text = "";
    public Color color = Color.White;
    public float fontSize = 28f;
    /// <summary>left, center or right.</summary>
    [OneOf(nameof(Alignments))]
    public string align = "center";
    public static readonly string[] Alignments = ["left", "center", "right"];
    /// <summary>Where the lines sit in a taller box: in the middle, or from the top for text that grows as it is typed.</summary>
    [OneOf(nameof(VerticalAlignments))]
    public string verticalAlign = "middle";
    public static readonly string[] VerticalAlignments = ["middle", "top"];
    public bool bold;
    /// <summary>
    /// Above 0: a label that would wrap is drawn smaller instead, down to this size, so a title stays on
    /// one line whatever the language; below it, it wraps as usual.
    /// </summary>
    public float minFontSize;
}
