using System.Globalization;
using System.Numerics;

namespace Tiltstone.Platform.Rendering;

/// <summary>Scene-wide looks: the sky the renderer draws, switchable at run time.</summary>
public sealed class RenderSettings
{
    public static readonly IReadOnlyDictionary<string, SkyLook> Skies = new Dictionary<string, SkyLook>
    {
        ["menu"] = new("menu", Color.Parse("#3a4f7a"), Color.Parse("#0d1430"), true),
        ["cemetery"] = new("cemetery", Color.Parse("#2b3a5c"), Color.Parse("#080d22"), true),
        ["desert"] = new("desert", Color.Parse("#f2a65a"), Color.Parse("#b8552a"), false),
        ["snake"] = new("snake", Color.Parse("#6fc7b8"), Color.Parse("#1d5f63"), false),
    };

    /// <summary>Name of the sky being drawn.</summary>
    public string Sky { get; set; } = "menu";

    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);
}
