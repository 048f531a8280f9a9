/*
 * Maps picture names to painting delegates in one static table. The field initializer sets the
 * built-in shapes first, then the static constructor has the character and menu pictures
 * registered, and TryGet hands a caller the painter for a name.
 */
using Raylib_cs;

namespace Tiltstone.Desktop.Interface;

/// <summary>
/// How named pictures of interface images are drawn, in their screen rectangle and colour.
/// New looks are one line: <c>UiPictures.Register("icon-star", (rect, color, scale) => ...)</c>.
/// </summary>
public static class UiPictures
{
    public delegate void Painter(Rectangle rect, Color color, float scale);

    private static readonly Dictionary<string, Painter> Painters = new()
    {
        [""] = (r, c, _) => Raylib.DrawRectangleRec(r, c),
        ["rounded"] = (r, c, s) => Rounded(r, c, 14f * s),
        ["pill"] = (r, c, _) => Rounded(r, c, Math.Min(r.Width, r.Height) / 2f),
        ["circle"] = (r, c, _) => Raylib.DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, c),
        ["ring"] = (r, c, s) =>
        {
            float outer = Math.Min(r.Width, r.Height) / 2;
            Raylib.DrawRing(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), Math.Max(0, outer - 6f * s), outer, 0, 360, 64, c);
        },
    };

    static UiPictures()
    {
        CharacterPictures.RegisterAll();
        MenuPictures.RegisterAll();
    }

    public static void Register(string name, Painter painter) => Painters[name] = painter;

    /// <summary>
    /// Names in the table win; the swatch lookup is asked only when the table has no entry.
    /// </summary>
    public static bool TryGet(string name, out Painter painter) =>
        Painters.TryGetValue(name, out painter!) || CharacterPictures.TrySwatch(name, out painter);

    public static void Rounded(Rectangle r, Color c, float radius)
    {
        float shortest = Math.Min(r.Width, r.Height);
        if (shortest <= 0) return;
        // Twice the radius over the shorter side: radius 14 on a plate 40 high gives 28 / 40 =
        // 0.7, and a radius of half that side or more gives 1.
        float roundness = Math.Clamp(2f * radius / shortest, 0f, 1f);
        Raylib.DrawRectangleRounded(r, roundness, 10, c);
    }
}
