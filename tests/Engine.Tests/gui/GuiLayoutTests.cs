/*
 * Checks where the Gui puts its controls: stacked columns, rows, nested groups, size limits, word
 * wrap, text alignment and recovery from unbalanced groups. Each test adds a GuiProbe with its
 * drawing code, steps the session, and compares exact rectangles from Gui.Find or texts from
 * Backend.DrawCalls. The expected numbers follow from the fixed character width of the headless
 * backend, so changing the default skin's padding, font size or scale of lines moves most of them.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>
/// Layout on the headless backend, whose text is half the font size wide per character. With the default skin a
/// 14-point button is its text plus 6 on each side wide and 18 + 12 = 30 high.
/// </summary>
public sealed class GuiLayoutTests
{
    [Fact]
    public void Controls_stack_downwards_from_the_top_left()
    {
        using var s = HeadlessSession.Start();
        GuiProbe.Add(() =>
        {
            Gui.Button("Open", GuiSize.AtLeast(100, 60));
            Gui.Space(7);
            Gui.Button("Second");
            Gui.Label("text");
        });
        s.Step();

        // "Open" needs only 4 * 7 + 12 = 40 by 30, so its minimum of 100 by 60 decides.
        Assert.Equal(new Rect(0, 0, 100, 60), Rect("Open"));
        // The space pushes the button to 60 + 7 = 67, and its width is 6 * 7 + 12 = 54.
        Assert.Equal(new Rect(0, 67, 54, 30), Rect("Second"));
        // Starts at 67 + 30 = 97. A label has no padding, so it is 4 * 7 = 28 wide and 18 high.
        Assert.Equal(new Rect(0, 97, 28, 18), Gui.Find("text", GuiControlKind.Label)!.Value.Rect);
    }

    /// <summary>
    /// The numbers are the minimum width and height, the maximum width, then the expected size; a
    /// maximum of 0 sets no limit. "Save" needs 40 and fits, the 21-character caption needs 159 and
    /// is cut to 80, "Up" needs 26 and is raised to 60, and 17 characters without a maximum take
    /// 131. In the last case the minimum of 100 beats the maximum of 50.
    /// </summary>
    [Theory]
    [InlineData("Save", 0, 60, 80, 40, 60)]
    [InlineData("A much longer caption", 0, 60, 80, 80, 60)]
    [InlineData("Up", 60, 60, 0, 60, 60)]
    [InlineData("Wide caption here", 60, 0, 0, 131, 30)]
    [InlineData("Min wins over max", 100, 0, 50, 100, 30)]
    public void Button_sizes_follow_text_within_limits(string text, float minW, float minH, float maxW, float w, float h)
    {
        using var s = HeadlessSession.Start();
        GuiProbe.Add(() => Gui.Button(text, new GuiSize(minW, minH, maxW)));
        s.Step();
        Assert.Equal(new Rect(0, 0, w, h), Rect(text));
    }

    [Fact]
    public void A_row_goes_left_to_right_with_its_spaces_and_is_as_high_as_its_tallest()
    {
        using var s = HeadlessSession.Start();
        GuiProbe.Add(() =>
        {
            Gui.BeginArea(new Rect(10, 20, 400, 300));
            // In a column a space moves down; inside the row below, the same call moves right.
            Gui.Space(10);
            Gui.BeginHorizontal();
            Gui.Button("Close", GuiSize.AtLeast(60, 60));
            Gui.Space(5);
            Gui.Button("Clear", GuiSize.AtLeast(60, 60));
            Gui.Space(5);
            Gui.Button("Hi");
            Gui.EndHorizontal();
            Gui.Button("Below");
            Gui.EndArea();
        });
        s.Step();

        // The area's corner is added to everything in it: x 10, and y 20 + 10 = 30.
        Assert.Equal(new Rect(10, 30, 60, 60), Rect("Close"));
        // 10 + 60 + 5 = 75, and the next button starts at 75 + 60 + 5 = 140.
        Assert.Equal(new Rect(75, 30, 60, 60), Rect("Clear"));
        Assert.Equal(new Rect(140, 30, 26, 30), Rect("Hi"));
        // The row is 60 high because of its tallest buttons, not the 30 of "Hi", so the next
        // control starts at 30 + 60 = 90.
        Assert.Equal(new Rect(10, 90, 47, 30), Rect("Below"));
        Assert.Equal(new Rect(10, 20, 400, 300), Gui.Find(string.Empty, GuiControlKind.Area)!.Value.Rect);
    }

    [Fact]
    public void Nested_columns_inside_a_row_sit_side_by_side()
    {
        using var s = HeadlessSession.Start();
        GuiProbe.Add(() =>
        {
            Gui.BeginHorizontal();
            Gui.BeginVertical();
            Gui.Button("a1", GuiSize.AtLeast(50, 20));
            Gui.Button("a2", GuiSize.AtLeast(50, 20));
            Gui.EndVertical();
            Gui.BeginVertical();
            Gui.Button("b1", GuiSize.AtLeast(70, 20));
            Gui.EndVertical();
            Gui.EndHorizontal();
            Gui.Button("after", GuiSize.AtLeast(10, 10));
        });
        s.Step();

        // The minimum height of 20 is below the natural 30, so the buttons are 30 high and the
        // second starts at 30.
        Assert.Equal(new Rect(0, 30, 50, 30), Rect("a2"));
        // The second column starts where the first one's widest button ends.
        Assert.Equal(new Rect(50, 0, 70, 30), Rect("b1"));
        // The row is as high as its taller column, 2 * 30 = 60.
        Assert.Equal(new Rect(0, 60, 47, 30), Rect("after"));
    }

    /// <summary>
    /// "one two three" would be 13 characters, so the line breaks before "three", while "three
    /// four" fits exactly with 10. A word longer than the line is cut at 10 characters, spaces at a
    /// break are dropped, and a newline always breaks. Chinese characters count 9 pixels here like
    /// the others, so "ab " leaves room for 7 of them.
    /// </summary>
    public static TheoryData<string, float, string[]> Wraps => new()
    {
        // 18-point text: 9 pixels a character; 90 pixels hold 10 characters.
        { "short", 90, new[] { "short" } },
        { "one two three four", 90, new[] { "one two", "three four" } },
        { "abcdefghijklmnop", 90, new[] { "abcdefghij", "klmnop" } },
        { "日志已保存到测试中文显示", 90, new[] { "日志已保存到测试中文", "显示" } },
        { "ab 日志已保存到测试中文", 90, new[] { "ab 日志已保存到测", "试中文" } },
        { "first\nsecond line here", 90, new[] { "first", "second", "line here" } },
        { "spaces      then", 90, new[] { "spaces", "then" } },
        { string.Empty, 90, new[] { string.Empty } },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Word_wrap_breaks_at_spaces_and_between_CJK_characters(string text, float width, string[] lines)
    {
        using var s = HeadlessSession.Start();
        var style = new GuiStyle { FontSize = 18, WordWrap = true, FixedWidth = width, TextColor = Color.Yellow };
        GuiProbe.Add(() => Gui.Label(text, style));
        s.Step();

        var label = Gui.Find(text, GuiControlKind.Label)!.Value;
        // A line of 18-point text is 23 high, so two lines make 46. An empty text still takes one
        // line.
        Assert.Equal(new Rect(0, 0, width, lines.Length * 23), label.Rect);
        var drawn = new List<string>();
        foreach (var call in s.Backend.DrawCalls)
        {
            if (call.Kind == DrawKind.Text)
            {
                Assert.Equal(Color.Yellow, call.Color);
                drawn.Add(call.Text!);
            }
        }

        // An empty line takes height but draws no text, so it is left out of what the draw calls
        // should hold.
        var expected = new List<string>();
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                expected.Add(line);
            }
        }

        Assert.Equal(expected, drawn);
    }

    /// <summary>
    /// The expected offsets are the room left in the label: across, 100 - 40 = 60 for right and 30
    /// for centre; down, 107 - 25 = 82 for lower and 41 for middle.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0, 0)]
    [InlineData(TextAlignment.UpperCenter, 30, 0)]
    [InlineData(TextAlignment.UpperRight, 60, 0)]
    [InlineData(TextAlignment.MiddleCenter, 30, 41)]
    [InlineData(TextAlignment.LowerRight, 60, 82)]
    public void Alignment_places_text_inside_a_fixed_label(TextAlignment alignment, float x, float y)
    {
        using var s = HeadlessSession.Start();
        // 20-point text "abcd" is 40 wide; lines are 25 high and the text sits 2.5 below a line's top.
        var style = new GuiStyle { FontSize = 20, FixedWidth = 100, FixedHeight = 107, Alignment = alignment };
        GuiProbe.Add(() => Gui.Label("abcd", style));
        s.Step();

        var text = s.Backend.DrawCalls.Find(c => c.Kind == DrawKind.Text);
        Assert.Equal(new Vector2(x, y + 2.5f), text.Rect.Position);
    }

    [Fact]
    public void Stretching_and_wrapping_labels_take_the_width_of_their_column()
    {
        using var s = HeadlessSession.Start();
        GuiProbe.Add(() =>
        {
            Gui.BeginArea(new Rect(5, 5, 200, 100));
            Gui.Label("wrap", new GuiStyle { WordWrap = true });
            Gui.Label("stretch", new GuiStyle { StretchWidth = true });
            Gui.Label("plain");
            Gui.EndArea();
        });
        s.Step();

        // Both styles take the area's 200 pixels, while the plain label keeps its text's 5 * 7 =
        // 35.
        Assert.Equal(200, Gui.Find("wrap", GuiControlKind.Label)!.Value.Rect.Width);
        Assert.Equal(200, Gui.Find("stretch", GuiControlKind.Label)!.Value.Rect.Width);
        Assert.Equal(35, Gui.Find("plain", GuiControlKind.Label)!.Value.Rect.Width);
    }

    [Fact]
    public void Unmatched_ends_and_unclosed_groups_are_logged_and_the_next_frame_starts_clean()
    {
        using var s = HeadlessSession.Start();
        var first = true;
        GuiProbe.Add(() =>
        {
            if (first)
            {
                // The first frame makes both kinds of mistake: two ends with nothing open, then a
                // column and an area that are never closed, which are the 2 groups in the warning.
                Gui.EndHorizontal();
                Gui.EndScrollView();
                Gui.BeginVertical();
                Gui.BeginArea(new Rect(300, 300, 10, 10));
            }

            Gui.Button("ok");
        });
        s.Step();
        first = false;
        s.Step();

        var warnings = s.Logged(LogKind.Warning);
        Assert.Contains(warnings, w => w.Contains("EndHorizontal without a matching BeginHorizontal", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("EndScrollView without a matching BeginScrollView", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("2 groups were not ended", StringComparison.Ordinal));
        // In the first frame the button was drawn inside the open area at (300, 300). Back at the
        // origin, it shows that no group was carried over.
        Assert.Equal(new Rect(0, 0, 26, 30), Rect("ok"));
        // The last frame must have clip begins and clip ends, or neither; the counts are not
        // compared.
        Assert.Equal(s.Backend.DrawCalls.FindAll(c => c.Kind == DrawKind.BeginClip).Count > 0, s.Backend.DrawCalls.Exists(c => c.Kind == DrawKind.EndClip));
    }

    /// <summary>
    /// Fails with the button's text when the last frame has no such button, which says more than an
    /// error on a null value.
    /// </summary>
    private static Rect Rect(string button) =>
        (Gui.Find(button) ?? throw new Xunit.Sdk.XunitException("no button " + button)).Rect;
}
