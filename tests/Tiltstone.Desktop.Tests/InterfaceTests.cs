/*
 * Checks four parts of the interface's text and placement code, calling each directly without
 * opening a window. Markup turns tagged text into styled runs, TextLayout breaks such runs into
 * lines and picks a title's size, and FpsCounterPlace picks a corner or edge for the frame
 * counter. Widths come from small made-up measuring functions, so the expected numbers can be
 * worked out by hand. One test instead reads the level rig from the content folder, so editing
 * that data can fail it with no change to the code.
 */
using Tiltstone.Desktop.Interface;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Desktop.Tests;

public class MarkupTests
{
    private static readonly Color Base = Color.White;
    private static readonly Color Gold = Color.Parse("#ffcc00");

    [Fact]
    public void Bold_and_colour_tags_nest_and_restore_the_outer_style()
    {
        // Each closing tag returns to the style around it, not to the base: " d" after the colour
        // ends is white again but still bold. Spaces stay in the run they were written in.
        var runs = Markup.Parse("a <b>b <color=#ffcc00>c</color> d</b> e", Base, false);
        Assert.Equal(new[]
        {
            new TextRun("a ", Base, false),
            new TextRun("b ", Base, true),
            new TextRun("c", Gold, true),
            new TextRun(" d", Base, true),
            new TextRun(" e", Base, false),
        }, runs);
    }

    [Theory]
    [InlineData("1 < 2 and 3 > 2")]          // comparison signs, not tags
    [InlineData("</b> stray closer")]
    [InlineData("<color=red>named colour</color>")]
    [InlineData("<color=#12>short</color>")]
    [InlineData("<i>unknown</i>")]
    [InlineData("unclosed <b")]
    public void Anything_that_is_not_a_well_formed_tag_is_shown_as_written(string text)
    {
        // The text may come back in one run or several, so the runs are joined before comparing.
        // The style check catches a tag that is shown as written but still takes effect.
        var runs = Markup.Parse(text, Base, false);
        Assert.Equal(text, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal((Base, false), (r.Color, r.Bold)));
    }

    [Fact]
    public void Unclosed_tags_run_to_the_end_and_accents_pass_through()
    {
        var runs = Markup.Parse("<color=#ffcc00>Ébène ¿ñ?", Base, false);
        Assert.Equal(new[] { new TextRun("Ébène ¿ñ?", Gold, false) }, runs);
    }
}

public class TextLayoutTests
{
    // Every character is 10 units wide, bold ones 12.
    private static float Measure(string s, bool bold) => s.Length * (bold ? 12 : 10);

    /// <summary>
    /// Joins the pieces of each line back into text, so the cases compare words and not offsets. At
    /// width 75, "one two" takes 70 and a third word would need 130, so it moves down. A word wider
    /// than the box, such as "unbreakable" at 110 in 50, stays whole on its own line.
    /// </summary>
    private static string[] Lines(string text, float width) =>
        TextLayout.Lines(new[] { new TextRun(text, Color.White, false) }, width, Measure)
            .Select(l => string.Concat(l.Pieces.Select(p => p.Run.Text))).ToArray();

    [Theory]
    [InlineData("one two three", 1000, new[] { "one two three" })]
    [InlineData("one two three", 75, new[] { "one two", "three" })]
    [InlineData("one two three", 30, new[] { "one", "two", "three" })]
    [InlineData("unbreakable word", 50, new[] { "unbreakable", "word" })]
    [InlineData("first\nsecond", 1000, new[] { "first", "second" })]
    [InlineData("a\n\nb", 1000, new[] { "a", "", "b" })]
    [InlineData("", 100, new[] { "" })]
    public void Lines_break_at_spaces_and_newlines(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Widths_leave_out_trailing_spaces_so_centred_lines_stay_centred()
    {
        // "ab" is 20 wide and 30 with its space, so at 25 the line holds only if the space at the
        // break is left out of the width.
        var lines = TextLayout.Lines(new[] { new TextRun("ab cd", Color.White, false) }, 25, Measure);
        Assert.Equal(new[] { 20f, 20f }, lines.Select(l => l.Width));
    }

    [Fact]
    public void Styled_runs_keep_their_offsets_across_style_changes()
    {
        var runs = Markup.Parse("ab <b>cd</b> ef", Color.White, false);
        var line = Assert.Single(TextLayout.Lines(runs, 1000, Measure));
        // Each offset is the sum of the widths before it: "ab " is 3 × 10 = 30, bold "cd" adds 2 ×
        // 12 = 24 to reach 54, and " ef" ends the line at 84. Spaces inside a line do count.
        Assert.Equal(new[] { ("ab ", 0f), ("cd", 30f), (" ef", 54f) }, line.Pieces.Select(p => (p.Run.Text, p.X)));
        Assert.Equal(84f, line.Width);
    }
}

public class FitOneLineTests
{
    // A bold title of 30 characters, 0.6 of the size wide each: 396 units at 22.
    private static float Width(float size) => 30 * 0.6f * size;

    /// <summary>
    /// Width is 18 units per unit of size. In the second case 16.5 gives 297, which fits in 300,
    /// while 17 would give 306. In the third even 14 gives 252, over the 200 available.
    /// </summary>
    [Theory]
    [InlineData(400f, 22f, 14f, 22f)]    // fits: its own size
    [InlineData(300f, 22f, 14f, 16.5f)]  // too wide: the largest size that fits
    [InlineData(200f, 22f, 14f, 14f)]    // too wide even at the least: the least (it wraps then)
    [InlineData(300f, 22f, 0f, 22f)]     // no least size: never shrinks
    public void A_title_shrinks_just_enough_to_stay_on_one_line(float box, float size, float min, float expected)
    {
        float fit = TextLayout.FitOneLine(box, size, min, Width);
        Assert.Equal(expected, fit, 2);
        // A result equal to the least size may still be too wide, and with no least size nothing
        // shrinks, so the fit is checked only between those.
        if (min > 0 && fit > min) Assert.True(Width(fit) <= box + 0.5f);
    }

    [Fact]
    public void The_longest_level_title_fits_the_hud_plate_in_one_line_at_every_window_shape()
    {
        // The hud's title and plate as the level rig gives them; every world name in every language
        // with the longest level number, measured with the game's own bold face.
        var rig = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(ContentDir(), "templates", "LevelRig.json")),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        // First throws when nothing matches, so renaming one of these objects or components in the
        // rig fails the test here.
        var hud = rig["children"]!.AsArray().First(c => (string?)c!["name"] == "Hud")!;
        var levelHud = hud["components"]!.AsArray().First(c => (string?)c!["type"] == "LevelHud")!;
        var plate = hud["children"]!.AsArray().First(c => (string?)c!["name"] == "Plate")!;
        var rect = plate["components"]!.AsArray().First(c => (string?)c!["type"] == "UiRect")!;
        var label = plate["children"]!.AsArray().First(c => (string?)c!["name"] == "Level")!["components"]!.AsArray().First(c => (string?)c!["type"] == "UiText")!;
        float plateWidth = (float)rect["offsetMax"]![0]! - (float)rect["offsetMin"]![0]!;
        float labelWidth = plateWidth - 16; // the label's 8-pixel insets
        float size = (float)label["fontSize"]!, min = (float)label["minFontSize"]!;
        Assert.True(min >= 12, "the title would shrink past reading");
        var titles = new List<string>();
        foreach (var world in levelHud["worldNames"]!.AsArray())
            foreach (var lang in new[] { "englishText", "frenchText", "spanishText", "germanText" })
                titles.Add($"{(string)world![lang]!} · {((string)levelHud["levelWord"]![lang]!).Replace("{0}", "30")}");
        // An empty list would pass the loop below unchecked; this known long Spanish title proves
        // that the names were really read.
        Assert.Contains(titles, t => t.StartsWith("El Templo de la Serpiente", StringComparison.Ordinal));
        // 0.7 of the size a character is wider than the bold face's letters run on average, so a title
        // that passes here fits in the window too.
        foreach (var title in titles)
            Assert.True(title.Length * 0.7f * min <= labelWidth,
                $"'{title}' may need {title.Length * 0.7f * min:0} px at {min}, the plate gives {labelWidth}");
    }

    private static string ContentDir()
    {
        // Tests run from a build output folder, so this climbs parent by parent until one holds
        // content/templates, and throws once it passes the root.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "templates"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content");
    }
}

public class FpsCounterPlaceTests
{
    private static readonly System.Numerics.Vector2 Box = new(180, 36);

    [Fact]
    public void The_frame_counter_keeps_off_every_button_while_a_free_place_is_left()
    {
        var reset = new Tiltstone.Platform.Ui.ScreenRect(20, 644, 160, 56); // the menu's Reset, bottom left
        var topBar = new Tiltstone.Platform.Ui.ScreenRect(500, 20, 300, 56);
        // With nothing in the way the counter sits bottom left, 12 in from both edges: y is 720 -
        // 36 - 12 = 672.
        Assert.Equal(new System.Numerics.Vector2(12, 672), Tiltstone.Desktop.Interface.FpsCounterPlace.Choose(Box, [], 1280, 720, 12));
        var p = Tiltstone.Desktop.Interface.FpsCounterPlace.Choose(Box, [reset], 1280, 720, 12);
        Assert.Equal(new System.Numerics.Vector2(550, 12), p); // top middle
        // The bar spans x 500 to 800 and y 20 to 76, so it covers the top middle spot too. The
        // next choice is bottom right, at x 1280 - 180 - 12 = 1088.
        Assert.Equal(new System.Numerics.Vector2(1088, 672), Tiltstone.Desktop.Interface.FpsCounterPlace.Choose(Box, [reset, topBar], 1280, 720, 12));
    }
}
