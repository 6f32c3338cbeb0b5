/*
 * Checks font metrics and text layout with the shared test font, and the handling of data that is
 * no font. Layout fills a glyph list owned by the caller and returns line count and size, and
 * Lines turns that list into rows for comparison. Metrics are in em, so the tests multiply them by
 * the font size to get layout units. One test goes through a Text component and whole frames
 * instead. Font loading reports failure through an error text and an invalid face, not through an
 * exception.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>
    /// Glyphs on one line share a baseline, and baselines grow downwards, so sorting by them gives
    /// the rows from top to bottom. Spaces leave no glyph, and a line without glyphs makes no row,
    /// which is why empty lines are checked through LineCount.
    /// </summary>
    private static string Lines(List<LayoutGlyph> glyphs)
    {
        var rows = glyphs.GroupBy(g => g.Baseline).OrderBy(g => g.Key).Select(g => string.Concat(g.Select(x => char.ConvertFromUtf32(x.Codepoint))));
        return string.Join("|", rows);
    }

    [Fact]
    public void The_font_measures_latin_and_cjk()
    {
        var font = UiFixture.Font;
        Assert.True(font.IsValid);
        Assert.True(font.HasGlyph('A') && font.HasGlyph('开'));
        // CJK characters are a full em; Latin letters narrower.
        Assert.Equal(1f, font.Advance('开'), 2);
        Assert.InRange(font.Advance('i'), 0.1f, 0.5f);
        Assert.True(font.Advance('W') > font.Advance('i'));
        Assert.True(font.LineHeight > 1f);
    }

    [Fact]
    public void Wraps_at_spaces_and_keeps_explicit_line_breaks()
    {
        var font = UiFixture.Font;
        var glyphs = new List<LayoutGlyph>();
        // The box is one unit wider than the first two words together, so exactly those fit and
        // "cccc" moves to the second line.
        var width = TextLayout.Measure("aaaa bbbb", font, 20).Width;
        var result = TextLayout.Layout("aaaa bbbb cccc", font, 20, width + 1, 0, wrap: true, TextAnchor.UpperLeft, 1f, glyphs);
        Assert.Equal("aaaabbbb|cccc", Lines(glyphs));
        Assert.Equal(2, result.LineCount);

        // A width of 0 sets no limit even with wrapping on, so only the explicit breaks count. The
        // empty line between "two" and "four" takes a full line height as well.
        result = TextLayout.Layout("one\ntwo\n\nfour", font, 20, 0, 0, wrap: true, TextAnchor.UpperLeft, 1f, glyphs);
        Assert.Equal(4, result.LineCount);
        Assert.Equal(4 * font.LineHeight * 20, result.Height, 3);

        // A word wider than the box breaks inside.
        result = TextLayout.Layout("abcdefghij", font, 20, TextLayout.Measure("abcd", font, 20).Width + 0.5f, 0, wrap: true, TextAnchor.UpperLeft, 1f, glyphs);
        Assert.Equal(3, result.LineCount);
    }

    [Fact]
    public void Cjk_breaks_between_characters_but_not_before_closing_punctuation()
    {
        var font = UiFixture.Font;
        // The list serves both layouts, and the second expectation holds only because Layout
        // starts by emptying it.
        var glyphs = new List<LayoutGlyph>();
        // Four characters a line (the box is 4.5 em wide at size 10).
        TextLayout.Layout("您将返回初始菜单", font, 10, 45, 0, wrap: true, TextAnchor.UpperLeft, 1f, glyphs);
        Assert.Equal("您将返回|初始菜单", Lines(glyphs));
        // "？" may not start a line: it takes the character before it along.
        TextLayout.Layout("您同意吗？", font, 10, 45, 0, wrap: true, TextAnchor.UpperLeft, 1f, glyphs);
        // Four characters fit, so plain filling would give "您同意吗|？". The line is broken one
        // character earlier instead.
        Assert.Equal("您同意|吗？", Lines(glyphs));
    }

    /// <summary>
    /// The two fractions tell how much of the free space goes before the block. Two full-em
    /// characters at size 10 are 20 wide, leaving 80 of 100, so the first glyph starts at 0, 40 or
    /// 80. The baseline adds the ascent to the block's top.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_in_the_box(TextAnchor anchor, float fx, float fy)
    {
        var font = UiFixture.Font;
        var glyphs = new List<LayoutGlyph>();
        var r = TextLayout.Layout("拼图", font, 10, 100, 50, wrap: true, anchor, 1f, glyphs);
        Assert.Equal(20f, r.Width, 2);
        Assert.Equal((100 - 20) * fx, glyphs[0].X, 2);
        Assert.Equal((50 - r.Height) * fy + font.Ascent * 10, glyphs[0].Baseline, 2);
    }

    [Fact]
    public void Text_component_lays_out_in_its_rectangle_and_notes_the_codepoints_used()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var rt = UiFixture.Rect(canvas.Transform, "Label", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 100));
        // The face gathers the code points used with it, so this test needs one of its own; the
        // shared font would also hold characters from other tests.
        var font = FontFace.FromBytes("copy", UiFixture.Font.Data.ToArray(), out _);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 40;
        text.Content = "碎片 ok";
        ui.Frame();
        Assert.Equal(1, text.LayoutResult.LineCount);
        // Sorted by code point, so 片 comes before 碎. The space counts as used although it draws
        // nothing.
        Assert.Equal([' ', 'k', 'o', '片', '碎'], font.UsedCodepoints());
        Assert.Equal(4, ui.World.Interface.DrawList.Count); // spaces draw nothing
        // The second text uses only characters already noted, so the version must stay as it is.
        var version = font.UsedVersion;
        text.Content = "碎片";
        ui.Frame();
        Assert.Equal(version, font.UsedVersion);
    }

    [Fact]
    public void Bad_font_data_gives_an_invalid_face_with_fixed_widths()
    {
        var face = FontFace.FromBytes("junk", [1, 2, 3, 4], out var error);
        Assert.False(face.IsValid);
        Assert.NotNull(error);
        // An invalid face still gives widths, half an em for the Latin letter and a full em for
        // the CJK character, so text can be laid out without a font.
        Assert.Equal(0.5f, face.Advance('a'));
        Assert.Equal(1f, face.Advance('开'));
        var missing = FontFace.FromFile("/nonexistent/font.ttf", out error);
        Assert.False(missing.IsValid);
        Assert.Contains("could not be read", error);
    }

    public static TheoryData<byte[], string> BadFontFiles => new()
    {
        { [], "is not a TrueType or OpenType font" },
        { [1, 2, 3, 4], "is not a TrueType or OpenType font" },
    };

    [Theory]
    [MemberData(nameof(BadFontFiles))]
    public void A_font_file_that_is_no_font_gives_an_invalid_face_and_says_so(byte[] bytes, string expected)
    {
        // Each case gets a temporary directory of its own, so cases cannot overwrite each other's
        // file.
        var path = Path.Combine(Directory.CreateTempSubdirectory("font").FullName, "bad.ttf");
        File.WriteAllBytes(path, bytes);
        using var face = FontFace.FromFile(path, out var error);
        Assert.False(face.IsValid);
        Assert.Contains(expected, error);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void A_font_read_from_its_file_measures_and_carries_the_same_bytes_as_one_read_into_memory()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "fonts", "wqy-microhei.ttf");
        using var mapped = FontFace.FromFile(path, out var error);
        Assert.Null(error);
        var bytes = File.ReadAllBytes(path);
        using var copy = FontFace.FromBytes("copy", bytes, out _);
        // Compares length as well as content. The metrics below are compared without tolerance
        // because both faces start from identical bytes.
        Assert.True(mapped.Data.SequenceEqual(bytes));
        Assert.Equal(copy.Advance('碎'), mapped.Advance('碎'));
        Assert.Equal(copy.LineHeight, mapped.LineHeight);
    }
}
