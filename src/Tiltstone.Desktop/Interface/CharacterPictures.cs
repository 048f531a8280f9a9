/*
 * Builds the painters that draw the character faces, the padlock and the skin swatches out of
 * raylib shapes. RegisterAll hands the faces and the padlock to UiPictures under fixed names,
 * while TrySwatch makes a painter on request from the colour written in the name. A painter gets a
 * rectangle, a tint and a scale: what lies on the plate is sized from the rectangle's shorter
 * side, and the scale sets only corner radii and line widths. Base colours are parsed before the
 * painter exists and multiplied by the tint at each draw.
 */
using System.Numerics;
using Raylib_cs;

namespace Tiltstone.Desktop.Interface;

/// <summary>
/// Pictures of the character selection screen: one face per character ("icon-dedadi", …) with the feature
/// that tells it apart, the padlock of a character not yet freed, and skin colour swatches ("swatch#rrggbb").
/// </summary>
internal static class CharacterPictures
{
    /// <summary>
    /// Face has no default branch, so a value added here without drawing code there gives a plain
    /// face with eyes.
    /// </summary>
    private enum Feature { Ears, Horns, Crest, Shell, Antennae, NoseHorn, Fins, Sprout }

    private static readonly (string Name, string Skin, Feature Feature)[] Faces =
    [
        ("dedadi", "#6fbf4a", Feature.Ears),
        ("zirir", "#9a5fc4", Feature.Horns),
        ("riziz", "#b07ad8", Feature.Crest),
        ("dodav", "#e0a030", Feature.Shell),
        ("vezoraz", "#e8b040", Feature.Antennae),
        ("voruzo", "#f0a020", Feature.NoseHorn),
        ("var-uze", "#2ab0a0", Feature.Fins),
        ("zededo", "#3ac090", Feature.Sprout),
    ];

    private static readonly Color Plate = new(30, 38, 58, 255);
    private static readonly Color Ivory = new(241, 230, 200, 255);
    private static readonly Color Leaf = new(90, 190, 80, 255);

    public static void RegisterAll()
    {
        foreach (var (name, skin, feature) in Faces)
        {
            // Parsed once per character; the painter captures this iteration's colour and feature
            // and applies the tint when it draws.
            var c = Parse(skin);
            UiPictures.Register("icon-" + name, (r, tint, s) => Face(r, Tint(c, tint), tint, feature, s));
        }
        UiPictures.Register("lock", Padlock);
    }

    /// <summary>"swatch#rrggbb": a round sample of that skin colour on a plate.</summary>
    public static bool TrySwatch(string name, out UiPictures.Painter painter)
    {
        // On a false return the painter stays null, so callers must test the result before using
        // it.
        painter = null!;
        if (!name.StartsWith("swatch#", StringComparison.Ordinal)) return false;
        // The slice starts at the "#", so "swatch#6fbf4a" is parsed as "#6fbf4a".
        if (!Platform.Rendering.Color.TryParse(name["swatch".Length..], out var parsed)) return false;
        var c = new Color((byte)(parsed.R * 255), (byte)(parsed.G * 255), (byte)(parsed.B * 255), (byte)255);
        painter = (r, tint, s) =>
        {
            UiPictures.Rounded(r, Tint(Plate, tint), 12f * s);
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            float radius = Math.Min(r.Width, r.Height) * 0.36f;
            Raylib.DrawCircleV(centre, radius, Tint(c, tint));
            // The highlight stays white whatever the tint's colour and follows only its alpha: 70
            // at full opacity, 35 when the tint's alpha is 128.
            Raylib.DrawCircleV(centre - new Vector2(radius * 0.35f, radius * 0.35f), radius * 0.25f, new Color(255, 255, 255, (int)(70 * tint.A / 255f)));
        };
        return true;
    }

    /// <summary>
    /// The skin must arrive already tinted; it is drawn as given, and the tint is applied here only
    /// to the other colours.
    /// </summary>
    private static void Face(Rectangle r, Color skin, Color tint, Feature feature, float s)
    {
        UiPictures.Rounded(r, Tint(Plate, tint), 14f * s);
        float u = Math.Min(r.Width, r.Height);
        // The centre sits below the middle to leave room for what rises above the head. In a 100
        // by 100 rectangle the body's radius is 30 around y 56, and an antenna's tip ends near y
        // 7.
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height * 0.56f);
        float body = u * 0.3f;
        // Derived from the tinted skin, so it needs no tint of its own; (111, 191, 74) becomes
        // (88, 152, 59).
        var dark = new Color((int)(skin.R * 0.8f), (int)(skin.G * 0.8f), (int)(skin.B * 0.8f), (int)skin.A);
        var ivory = Tint(Ivory, tint);
        // Features behind the body first.
        switch (feature)
        {
            case Feature.Ears:
                // Two corners lie about 0.92 of the radius from the centre, so the body drawn
                // later hides the ear's base; only the tip, at about 1.48, stands clear.
                Tri(c + new Vector2(-body * 0.9f, -body * 0.2f), c + new Vector2(-body * 0.35f, -body * 0.85f), c + new Vector2(-body * 0.8f, -body * 1.25f), dark);
                Tri(c + new Vector2(body * 0.9f, -body * 0.2f), c + new Vector2(body * 0.8f, -body * 1.25f), c + new Vector2(body * 0.35f, -body * 0.85f), dark);
                break;
            case Feature.Horns:
                for (int side = -1; side <= 1; side += 2)
                    Raylib.DrawRing(c + new Vector2(side * body * 0.75f, -body * 1.0f), body * 0.16f, body * 0.32f, side < 0 ? 90 : -90, side < 0 ? 330 : -330, 16, ivory);
                break;
            case Feature.Crest:
                for (int i = -1; i <= 1; i++)
                    Tri(c + new Vector2(i * body * 0.45f - body * 0.2f, -body * 0.8f), c + new Vector2(i * body * 0.45f + body * 0.2f, -body * 0.8f), c + new Vector2(i * body * 0.45f, -body * 1.35f), dark);
                break;
            case Feature.Antennae:
                for (int side = -1; side <= 1; side += 2)
                {
                    var tip = c + new Vector2(side * body * 0.7f, -body * 1.45f);
                    // The floor of 1.5 pixels takes over below a scale of 0.5, keeping the stalk
                    // from thinning away.
                    Raylib.DrawLineEx(c + new Vector2(side * body * 0.3f, -body * 0.8f), tip, Math.Max(1.5f, 3f * s), dark);
                    Raylib.DrawCircleV(tip, body * 0.17f, Tint(new Color(255, 230, 120, 255), tint));
                }
                break;
            case Feature.Fins:
                Tri(c + new Vector2(-body * 0.85f, -body * 0.35f), c + new Vector2(-body * 1.45f, body * 0.1f), c + new Vector2(-body * 0.85f, body * 0.45f), dark);
                Tri(c + new Vector2(body * 0.85f, -body * 0.35f), c + new Vector2(body * 0.85f, body * 0.45f), c + new Vector2(body * 1.45f, body * 0.1f), dark);
                break;
            case Feature.Sprout:
                Raylib.DrawLineEx(c + new Vector2(0, -body * 0.9f), c + new Vector2(0, -body * 1.35f), Math.Max(1.5f, 3f * s), Tint(Leaf, tint));
                // DrawEllipse takes a whole-pixel centre, hence the casts; the radii stay
                // fractional.
                Raylib.DrawEllipse((int)(c.X - body * 0.28f), (int)(c.Y - body * 1.4f), body * 0.3f, body * 0.14f, Tint(Leaf, tint));
                Raylib.DrawEllipse((int)(c.X + body * 0.28f), (int)(c.Y - body * 1.4f), body * 0.3f, body * 0.14f, Tint(Leaf, tint));
                break;
        }
        Raylib.DrawCircleV(c, body, skin);
        // Shell and NoseHorn have no case in the switch above because they lie on the body and
        // would be covered by it.
        if (feature == Feature.Shell)
        {
            // With y pointing down, 180 to 360 degrees is the upper half of the disc.
            Raylib.DrawCircleSector(c, body, 180, 360, 24, dark);
            for (int i = -1; i <= 1; i++) Raylib.DrawCircleV(c + new Vector2(i * body * 0.45f, -body * 0.55f), body * 0.14f, skin);
        }
        // Eyes look up and out, like the creature on the board.
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = c + new Vector2(side * body * 0.38f, -body * 0.05f);
            Raylib.DrawCircleV(eye, body * 0.26f, Tint(new Color(255, 255, 255, 255), tint));
            Raylib.DrawCircleV(eye + new Vector2(0, body * 0.05f), body * 0.12f, Tint(new Color(26, 26, 26, 255), tint));
        }
        if (feature == Feature.NoseHorn)
            Tri(c + new Vector2(-body * 0.16f, body * 0.35f), c + new Vector2(body * 0.16f, body * 0.35f), c + new Vector2(0, -body * 0.02f), ivory);
    }

    private static void Padlock(Rectangle r, Color tint, float s)
    {
        UiPictures.Rounded(r, Tint(new Color(22, 26, 38, 255), tint), 14f * s);
        float u = Math.Min(r.Width, r.Height);
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var metal = Tint(new Color(150, 156, 170, 255), tint);
        // The half ring's centre is level with the top edge of the lock's body, so its ends meet
        // the body.
        Raylib.DrawRing(c + new Vector2(0, -u * 0.08f), u * 0.13f, u * 0.19f, 180, 360, 20, metal);
        var body = new Rectangle(c.X - u * 0.24f, c.Y - u * 0.08f, u * 0.48f, u * 0.34f);
        UiPictures.Rounded(body, Tint(new Color(200, 170, 90, 255), tint), 5f * s);
        Raylib.DrawCircleV(c + new Vector2(0, u * 0.05f), u * 0.05f, Tint(new Color(40, 34, 20, 255), tint));
        Raylib.DrawRectangleRec(new Rectangle(c.X - u * 0.018f, c.Y + u * 0.05f, u * 0.036f, u * 0.1f), Tint(new Color(40, 34, 20, 255), tint));
    }

    // Either winding: raylib fills only counter-clockwise triangles.
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // The call whose winding is clockwise is culled, so a translucent colour is blended only
        // once.
        Raylib.DrawTriangle(a, b, c, color);
        Raylib.DrawTriangle(a, c, b, color);
    }

    private static Color Parse(string hex)
    {
        var p = Platform.Rendering.Color.Parse(hex);
        return new Color((byte)(p.R * 255), (byte)(p.G * 255), (byte)(p.B * 255), (byte)255);
    }

    /// <summary>
    /// Multiplies channel by channel, alpha included: 255 leaves a value as it is, and 200 under
    /// 128 gives 100. The product divided by 255 cannot exceed 255, so the byte casts do not wrap.
    /// </summary>
    private static Color Tint(Color c, Color tint) =>
        new((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255));
}
