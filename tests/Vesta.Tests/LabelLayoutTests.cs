/*
 * Checks label layout by reading what was drawn: each test sets up a label, runs a frame, and
 * inspects the text and rectangle commands recorded by the backend. Label builds the component at
 * a known size, DrawnTexts picks out one command per drawn line or outline pass, and WithoutSpaces
 * lets wrapped lines be compared with their source. The layout is read only after a frame has run,
 * because that is when the commands and the drawn font size are produced.
 */
using System.Numerics;
using Vesta.Rendering;
using Vesta.Ui;

namespace Vesta.Tests;

/// <summary>Labels that keep inside their rectangles, and labels that stand out from what is behind them.</summary>
public class LabelLayoutTests : EngineTest
{
    /// <summary>
    /// Wrapping, shrinking, outline and backing are left at their defaults, so each test switches
    /// on just what it examines.
    /// </summary>
    UiLabel Label(string text, float width, float height, float fontSize = 24)
    {
        var label = new SceneObject("Label").AddComponent<UiLabel>();
        label.Rect.Size = new Vector2(width, height);
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = TextAlignment.MiddleCenter;
        return label;
    }

    /// <summary>
    /// A space at a line break is not drawn, so source and lines can only be compared once white
    /// space is gone from both. This includes the wide space used in Chinese text.
    /// </summary>
    static string WithoutSpaces(string text) => string.Concat(text.Where(c => !char.IsWhiteSpace(c)));

    List<DrawCommand> DrawnTexts() => Backend.Frames.Where(c => c.Kind == DrawKind.Text).ToList();

    [Theory]
    [InlineData("Watch an ad for another life", 200f)]
    [InlineData("用鼠标或方向键移动篮子，接住落叶。漏掉落叶会失去生命。", 170f)]
    [InlineData("版本检查失败 http://127.0.0.1:5251/version: Connection refused", 150f)]
    [InlineData("得分 12　最高分 40（新纪录！）Best so far", 120f)]
    public void Wrapped_lines_stay_inside_the_width_and_keep_every_character(string text, float width)
    {
        var label = Label(text, width, 400);
        label.WrapLines = true;

        Frames(1);

        var lines = DrawnTexts();
        // Without this the checks below could pass on a single unbroken line.
        Assert.True(lines.Count > 1, "the text was not broken");
        PixelRect area = label.Rect.ScreenRect;
        // The 0.01 allows for float rounding at the edges.
        Assert.All(lines, l => Assert.True(l.Rect.X >= area.X - 0.01f && l.Rect.Right <= area.Right + 0.01f, $"\"{l.Text}\" is wider than {width}"));
        Assert.Equal(WithoutSpaces(text), string.Concat(lines.Select(l => WithoutSpaces(l.Text!))));
        // Closing punctuation never starts a line, and lines never start or end with a space.
        Assert.All(lines, l => Assert.False("，。）！、".Contains(l.Text![0]), $"\"{l.Text}\" starts with closing punctuation"));
        Assert.All(lines, l => Assert.Equal(l.Text!.Trim(), l.Text));
    }

    [Fact]
    public void A_short_text_stays_one_line_at_its_size()
    {
        var label = Label("Start", 260, 60);
        label.WrapLines = true;
        // Both options are on, yet neither may act on a text that already fits: one line, still at
        // the helper's size of 24.
        label.ShrinkToFit = true;

        Frames(1);

        Assert.Equal(["Start"], DrawnTexts().Select(l => l.Text));
        Assert.Equal(24f, label.DrawnFontSize);
    }

    [Theory]
    [InlineData(false, 300f, 40f)]
    [InlineData(true, 232f, 40f)]
    [InlineData(true, 400f, 24f)]
    public void Shrinking_makes_the_text_fit_its_rectangle(bool wrap, float width, float height)
    {
        var label = Label("Ad already watched this round (one per round)", width, height);
        label.WrapLines = wrap;
        label.ShrinkToFit = true;

        Frames(1);

        Assert.True(label.DrawnFontSize < 24f, $"drawn at {label.DrawnFontSize}");
        // 10 is the smallest size that shrinking may reach, so these cases must fit without going
        // below it.
        Assert.True(label.DrawnFontSize >= 10f);
        PixelRect area = label.Rect.ScreenRect;
        PixelRect bounds = label.TextBounds;
        Assert.True(bounds.Width <= area.Width + 0.5f && bounds.Height <= area.Height + 0.5f, $"{bounds} outside {area}");
        // The size the label reports must be the one actually sent to the backend, for each line.
        Assert.All(DrawnTexts(), l => Assert.Equal(label.DrawnFontSize, l.FontSize));
    }

    [Fact]
    public void Shrinking_stops_at_a_readable_size()
    {
        // 200 wide letters cannot fit a 50 by 20 box even at size 10, so here the lower limit wins
        // over fitting and the text overflows.
        var label = Label(new string('W', 200), 50, 20);
        label.ShrinkToFit = true;

        Frames(1);

        Assert.Equal(10f, label.DrawnFontSize);
    }

    [Fact]
    public void An_outline_is_drawn_under_every_line_and_a_backing_under_the_block_both_faded_with_the_text()
    {
        // The explicit line break gives two lines without wrapping, so the outline can be checked
        // per line and the backing once for the block.
        var label = Label("Level 2\nBest 40", 300, 100);
        label.OutlineWidth = 2;
        label.OutlineColor = new Color(0.1f, 0.05f, 0f);
        label.BackingColor = new Color(0f, 0f, 0f, 0.8f);
        label.Color = new Color(1f, 1f, 1f, 0.5f);

        Frames(1);

        var frame = Backend.Frames.ToList();
        var backing = Assert.Single(frame, c => c.Kind == DrawKind.FillRect);
        // The backing's own alpha times the text's: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, backing.Color.A, 3);
        Assert.True(backing.Rect.X < label.TextBounds.X && backing.Rect.Right > label.TextBounds.Right && backing.Rect.Bottom > label.TextBounds.Bottom);
        // Position in the list is drawing order, so the backing must come before the first text
        // command or it would cover it.
        Assert.True(frame.IndexOf(backing) < frame.IndexOf(frame.First(c => c.Kind == DrawKind.Text)));
        foreach (string line in new[] { "Level 2", "Best 40" })
        {
            var draws = DrawnTexts().Where(c => c.Text == line).ToList();
            // Eight outline passes round the text's place, then the text on top.
            Assert.Equal(9, draws.Count);
            // The outline colour is given without an alpha and comes out at 0.5, faded by the text
            // colour.
            Assert.All(draws.Take(8), d => Assert.Equal(new Color(0.1f, 0.05f, 0f, 0.5f), d.Color));
            Assert.Equal(label.Color, draws[^1].Color);
            // Each pass lies exactly 2 away from the text, the diagonal ones too; shifting by 2 on
            // both axes would put them about 2.83 away.
            Assert.All(draws.Take(8), d => Assert.Equal(2f, Vector2.Distance(d.Rect.Position, draws[^1].Rect.Position), 3));
        }
    }

    [Fact]
    public void Changing_the_text_lays_it_out_again()
    {
        var label = Label("Score 1", 400, 40);
        label.WrapLines = true;
        // Draws the short text first, so that a layout exists which the change must replace.
        Frames(1);
        label.Text = "Score 12345 and a much longer line that has to wrap here";

        Frames(1);

        Assert.True(DrawnTexts().Count > 1);
        Assert.Equal(WithoutSpaces(label.Text), string.Concat(DrawnTexts().Select(l => WithoutSpaces(l.Text!))));
    }
}
