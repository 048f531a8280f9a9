using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Ui;

/// <summary>One operation a button calls: a public method of a component on an object, with an optional argument.</summary>
public sealed class ButtonAction
{
    public SceneObject? target;
    /// <summary>
    /// Without a target: the first active object with this tag when the button is pressed, for an
    /// operation of an object that another template or scene brings (the sound manager).
    /// </summary>
    public string? targetTag;
    public string component = "";
    public string method = "";
    public string? argument;

    public override string ToString() => $"{target?.Path ?? (targetTag != null ? "#" + targetTag : null)}:{component}.{method}({argument})";
}
