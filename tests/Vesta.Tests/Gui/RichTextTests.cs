/*
 * Checks how RichText.Parse splits a string into runs, each with its text, a bold flag and an
 * optional colour. The cases form a table, and one theory compares the runs in order, field by
 * field. Malformed or unknown tags must come through as literal text, not fail or vanish.
 */
using Vesta.Gui;

namespace Vesta.Tests.Gui;

public class RichTextTests
{
    static readonly Color White = Color.White;
    static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>
    /// A null colour means that no colour tag is open. Tags nest: in "a&lt;b&gt;b&lt;/b&gt;" within
    /// red, "b" is bold and still red, and "c" after the closing tag has no colour again.
    /// </summary>
    public static TheoryData<string, TextRun[]> Cases => new()
    {
        { "plain", [new("plain", false, null)] },
        { "", [] },
        { "<b>bold</b> rest", [new("bold", true, null), new(" rest", false, null)] },
        { "<color=#ffffffff><b>FPS: 60.00</b></color>", [new("FPS: 60.00", true, White)] },
        { "<color=#ff0000ff>a<b>b</b></color>c", [new("a", false, Red), new("b", true, Red), new("c", false, null)] },
        { "<color=#ff0000>six</color>", [new("six", false, Red)] },
        { "<b>open to the end", [new("open to the end", true, null)] },
        // Anything outside the subset, and closings that match no open tag, stay text.
        { "List<int> </b> <i>x</i>", [new("List<int> </b> <i>x</i>", false, null)] },
        { "<color=#12>x</color>", [new("<color=#12>x</color>", false, null)] },
        { "<color=#zzzzzzzz>x", [new("<color=#zzzzzzzz>x", false, null)] },
        { "<b>x</color></b>", [new("x</color>", true, null)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tags_of_the_subset_become_runs_and_everything_else_stays_text(string text, TextRun[] expected)
    {
        var runs = RichText.Parse(text);
        Assert.Equal(expected.Length, runs.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Text, runs[i].Text);
            Assert.Equal(expected[i].Bold, runs[i].Bold);
            AssertColor(expected[i].Color, runs[i].Color);
        }
    }

    /// <summary>
    /// Null must match null; otherwise the channels are compared to three decimals, to allow for
    /// rounding.
    /// </summary>
    static void AssertColor(Color? expected, Color? actual)
    {
        Assert.Equal(expected.HasValue, actual.HasValue);
        if (expected is { } e && actual is { } a)
        {
            Assert.Equal(e.R, a.R, 3);
            Assert.Equal(e.G, a.G, 3);
            Assert.Equal(e.B, a.B, 3);
            Assert.Equal(e.A, a.A, 3);
        }
    }
}
