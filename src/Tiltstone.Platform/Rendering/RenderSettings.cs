namespace Tiltstone.Platform.Rendering;

/// <summary>Scene-wide looks: the sky the renderer draws, switchable at run time.</summary>
public sealed class RenderSettings
{
    /// <summary>
    /// The skies by name. The cemetery is a moonlit night with mist over the graves, the desert a dusk
    /// with a low sun behind the dunes, the snake temple a green jungle over still water.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, SkyLook> Skies = new Dictionary<string, SkyLook>
    {
        ["menu"] = new("menu", Color.Parse("#3a4f7a"), Color.Parse("#0d1430"), true)
        {
            Orb = Color.Parse("#f4f1dc"), OrbX = 0.84f, OrbY = 0.2f, OrbSize = 0.055f,
            Scenery = "graves", Land = Color.Parse("#0b1020"), HorizonY = 0.78f, Mist = Color.Parse("#9fb0d040"),
        },
        ["cemetery"] = new("cemetery", Color.Parse("#2b3a5c"), Color.Parse("#080d22"), true)
        {
            Orb = Color.Parse("#eef0dc"), OrbX = 0.86f, OrbY = 0.18f, OrbSize = 0.05f,
            Scenery = "graves", Land = Color.Parse("#0a0f1c"), HorizonY = 0.74f, Mist = Color.Parse("#a8b8d848"),
            Fog = Color.Parse("#22304c"),
        },
        ["desert"] = new("desert", Color.Parse("#f6a85e"), Color.Parse("#3b2a5e"), true)
        {
            Orb = Color.Parse("#ffe09a"), OrbX = 0.22f, OrbY = 0.66f, OrbSize = 0.09f,
            Scenery = "dunes", Land = Color.Parse("#6a3424"), HorizonY = 0.7f, Fog = Color.Parse("#d9895a"),
        },
        ["snake"] = new("snake", Color.Parse("#8fd6c0"), Color.Parse("#0e3a44"), false)
        {
            Orb = Color.Parse("#fff6c8c0"), OrbX = 0.75f, OrbY = 0.12f, OrbSize = 0.045f,
            Scenery = "jungle", Land = Color.Parse("#0b2a22"), HorizonY = 0.66f, Mist = Color.Parse("#d0f0e038"),
            Fog = Color.Parse("#5fae9e"),
        },
    };

    /// <summary>Name of the sky being drawn.</summary>
    public string Sky { get; set; } = "menu";

    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);
}
