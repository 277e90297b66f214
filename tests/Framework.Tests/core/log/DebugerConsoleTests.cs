/*
 * Drives the on-screen log console of Debuger through a ConsoleSession: quadrant gestures, logged
 * lines, button clicks and frames. A gesture is collected in triggerNow and evaluated on release;
 * while the console is hidden it can unlock it, and while shown it runs registered commands.
 * Logged lines wait as pending until an open console draws, then become kept lines. Drawing
 * happens in a frame, so a Step comes before checks on Gui. Debuger, Platform and Gui are static,
 * so tests hold their session in a using that ends it with the test.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Base;
using Engine;

namespace Framework.Tests;

public sealed class DebugerConsoleTests
{
    /// <summary>
    /// Taken from the settings, so the gesture tests follow a changed sequence; only the length
    /// check of 23 has to be edited with it.
    /// </summary>
    private static readonly string[] Unlock = DebugerSettings.UnlockSequence.Split(',');

    [Fact]
    public void The_window_is_a_square_at_10_10_of_the_smaller_side_over_1_1()
    {
        using var s = ConsoleSession.Start();
        var c = s.Console;
        Assert.Equal(10, c.windRect.X);
        Assert.Equal(10, c.windRect.Y);
        // The smaller side is 1080, and 1080 / 1.1 = 981.818.
        Assert.Equal(981.818f, c.windRect.Width, 3);
        Assert.Equal(981.818f, c.windRect.Height, 3);
        Assert.Equal(new Rect(0, 0, 1920, 1080), c.screenRect);
        Assert.Equal(Unlock, c.triggerArr);
        Assert.False(c.isOpen);
        Assert.Equal(10, c.offset);
    }

    [Fact]
    public void The_default_unlock_sequence_is_23_quadrants_that_a_drag_can_enter()
    {
        Assert.Equal(23, Unlock.Length);
        for (var i = 0; i < Unlock.Length; i++)
        {
            Assert.Contains(Unlock[i], new[] { "1", "2", "3", "4" });
            if (i > 0)
            {
                // Staying in a quadrant records it once, so a sequence with the same quadrant
                // twice in a row could never be entered.
                Assert.NotEqual(Unlock[i - 1], Unlock[i]);
            }
        }
    }

    /// <summary>
    /// A point is right of or above the split only when strictly greater than the half. For 1921 ×
    /// 1081 the halves are 960 and 540, so 960.01, 540.01 is already quadrant 1; unrounded halves
    /// of 960.5 and 540.5 would make it 3.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 961, 541, "1")]
    [InlineData(1920, 1080, 960, 541, "2")]
    [InlineData(1920, 1080, 960, 540, "3")]
    [InlineData(1920, 1080, 961, 540, "4")]
    [InlineData(1920, 1080, 0, 0, "3")]
    [InlineData(1920, 1080, 1920, 1080, "1")]
    [InlineData(1920, 1080, 960.5f, 540.5f, "1")]
    [InlineData(1921, 1081, 960, 540, "3")]
    [InlineData(1921, 1081, 960.01f, 540.01f, "1")]
    [InlineData(1921, 1081, 961, 0, "4")]
    [InlineData(1921, 1081, 0, 541, "2")]
    public void Quadrants_split_at_the_halved_size_rounded_down(int w, int h, float x, float y, string quadrant)
    {
        using var s = ConsoleSession.Start();
        // Set after Start, which writes 1920 × 1080 itself.
        Platform.ScreenWidth = w;
        Platform.ScreenHeight = h;
        s.Console.addXiangXian(new Vector2(x, y));
        Assert.Equal(new[] { quadrant }, s.Console.triggerNow);
    }

    [Fact]
    public void A_quadrant_is_entered_once_until_the_drag_leaves_it()
    {
        using var s = ConsoleSession.Start();
        // The points fall in quadrants 2, 2, 1, 1, 2, 2. Repeats in a row collapse, but coming
        // back to 2 counts again.
        foreach (var p in new[] { new Vector2(100, 1000), new Vector2(200, 900), new Vector2(1500, 900), new Vector2(1600, 1000), new Vector2(300, 700), new Vector2(300, 701) })
        {
            s.Console.addXiangXian(p);
        }

        Assert.Equal(new[] { "2", "1", "2" }, s.Console.triggerNow);
    }

    /// <summary>
    /// Near misses are derived from the real sequence. The replacement or extra quadrant is chosen
    /// to differ from the one it replaces or follows; in "one more" an equal quadrant would be
    /// merged with the last and leave the exact gesture.
    /// </summary>
    public static TheoryData<string, string[], bool> UnlockCases => new()
    {
        { "exact", Unlock, true },
        { "one short", Unlock[..^1], false },
        { "one wrong", [.. Unlock[..^1], Unlock[^1] == "4" ? "1" : "4"], false },
        { "first wrong", [Unlock[0] == "1" ? "2" : "1", .. Unlock[1..]], false },
        { "one more", [.. Unlock, Unlock[^1] == "4" ? "1" : "4"], false },
        { "none", Array.Empty<string>(), false },
    };

    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void Only_the_exact_unlock_gesture_shows_the_console_and_stores_the_setting(string name, string[] gesture, bool shows)
    {
        // Starts without SetWorking, so the checks below show what the gesture itself turns on.
        using var s = ConsoleSession.Start(working: false);
        s.Gesture(gesture);

        Assert.True(shows == Debuger.LogToGUI, name);
        // The collected quadrants are dropped after a failed gesture too, so the next one starts
        // empty.
        Assert.Empty(s.Console.triggerNow);
        // The fallback of -1 stands for a key that was not written, so a failed gesture must leave
        // the store untouched.
        Assert.Equal(shows ? 1 : -1, StoredSettings.GetInt("Debuger_doDebug", -1));
        Assert.Equal(shows, Debuger.IsWorking());
        Assert.Equal(shows, Debuger.LogToConsole);
        s.Step();
        Assert.Equal(shows, Gui.Find("Open") != null);
        // Unlocking shows only the collapsed Open button; the window needs a click.
        Assert.Null(s.WindowTitle());
    }

    [Fact]
    public void The_mouse_drag_through_the_quadrants_shows_the_collapsed_console_and_Open_opens_it()
    {
        using var s = ConsoleSession.Start(working: false);
        s.Step();
        Assert.Empty(Gui.LastFrame);

        s.MouseGesture(Unlock);
        Assert.True(Debuger.LogToGUI);
        // The release is handled in the last frame of MouseGesture; one more frame makes sure the
        // button is drawn.
        s.Step();
        Assert.Equal(new Rect(0, 0, 100, 60), Gui.Find("Open")!.Value.Rect);

        Debuger.Log("first line");
        s.Engine.ClickButton("Open");
        Assert.True(s.Console.isOpen);
        s.Step();
        Assert.StartsWith("DebugWindow(fps:", s.WindowTitle());
        Assert.NotNull(Gui.Find("first line", GuiControlKind.Label));
        foreach (var button in new[] { "Close", "Clear", "Hide", "Save", "Up", "Down" })
        {
            Assert.NotNull(Gui.Find(button));
        }
    }

    [Fact]
    public void Working_for_this_run_keeps_lines_from_the_start_for_the_gesture_and_stores_nothing()
    {
        using var s = ConsoleSession.Start(working: false);
        Debuger.workForThisRun();
        Debuger.Log("before the gesture");
        s.Step();

        Assert.True(Debuger.IsWorking());
        // The gesture stores the setting, but workForThisRun must not, so the effect ends with the
        // run.
        Assert.False(StoredSettings.HasKey("Debuger_doDebug"));
        Assert.Empty(Gui.LastFrame);

        s.MouseGesture(Unlock);
        s.Step();
        s.Engine.ClickButton("Open");
        s.Step();
        // The line was logged while nothing was visible and has to survive as pending until the
        // console opens.
        Assert.NotNull(Gui.Find("before the gesture", GuiControlKind.Label));
    }

    [Fact]
    public void The_buttons_have_their_sizes_and_places()
    {
        using var s = ConsoleSession.Start();
        Debuger.openAtStart();
        s.Step();

        // Window at (10, 10); its area starts 10 further in at (20, 20), then a space of 10.
        Assert.Equal(new Rect(20, 30, 60, 60), Gui.Find("Close")!.Value.Rect);
        // Each button starts 60 + 5 after the previous one: 20, 85, 150.
        Assert.Equal(new Rect(85, 30, 60, 60), Gui.Find("Clear")!.Value.Rect);
        Assert.Equal(new Rect(150, 30, 60, 60), Gui.Find("Hide")!.Value.Rect);
        var side = 1080 / 1.1f;
        // The area starts at 20 and is 20 shorter than the window, so its bottom lies at 981.818
        // and the lower buttons start 60 above it.
        var bottom = 10 + 10 + (side - 20);
        Assert.Equal(new Rect(20, bottom - 60, 40, 60), Gui.Find("Save")!.Value.Rect);
        Assert.Equal(new Rect(110, bottom - 60, 60, 60), Gui.Find("Up")!.Value.Rect);
        Assert.Equal(new Rect(170, bottom - 60, 60, 60), Gui.Find("Down")!.Value.Rect);
        var view = Gui.Find(string.Empty, GuiControlKind.ScrollView)!.Value.Rect;
        Assert.Equal(20, view.X);
        // The view begins below the top row: 30 + 60 + 5 = 95. It fills the space down to the
        // lower buttons.
        Assert.Equal(95, view.Y);
        Assert.Equal(side - 20, view.Width, 3);
        Assert.Equal(bottom - 60 - 95, view.Height, 3);
        Assert.Equal(50, Gui.Skin.VerticalScrollbar.FixedWidth);
        Assert.True(Gui.Skin.VerticalScrollbar.StretchWidth);
        Assert.Equal(50, Gui.Skin.VerticalScrollbarThumb.FixedWidth);
        Assert.True(Gui.Skin.VerticalScrollbarThumb.StretchWidth);
        Assert.Equal(TextAlignment.MiddleCenter, Gui.Skin.VerticalScrollbarThumb.Alignment);
    }

    [Fact]
    public void Close_collapses_Hide_hides_and_the_gesture_then_brings_it_back_open()
    {
        using var s = ConsoleSession.Start();
        Debuger.openAtStart();
        s.Step();

        s.Engine.ClickButton("Close");
        Assert.False(s.Console.isOpen);
        s.Step();
        Assert.NotNull(Gui.Find("Open"));
        Assert.Null(s.WindowTitle());

        s.Engine.ClickButton("Open");
        s.Step();
        s.Engine.ClickButton("Hide");
        // Hide clears LogToGUI but leaves isOpen set, which is why the gesture below brings back
        // the window and not the Open button.
        Assert.False(Debuger.LogToGUI);
        s.Step();
        Assert.Empty(Gui.LastFrame);

        s.Gesture(Unlock);
        s.Step();
        Assert.NotNull(s.WindowTitle());
        Assert.Null(Gui.Find("Open"));
    }

    [Fact]
    public void Shown_gestures_run_every_command_registered_under_their_text_in_order()
    {
        using var s = ConsoleSession.Start();
        var calls = new List<string>();
        Debuger.AddTrigger("1,2,3", t => calls.Add("first:" + t));
        // Sits between two working commands: its exception must be logged and must not stop the
        // one after it.
        Debuger.AddTrigger("1,2,3", t => throw new InvalidOperationException("command broke"));
        Debuger.AddTrigger("1,2,3", t => calls.Add("second:" + t));
        Debuger.AddTrigger("4,3", t => calls.Add("other:" + t));

        s.Gesture(new[] { "1", "2", "3" });
        // The console is still hidden, so the gesture is only compared with the unlock sequence
        // and no command runs.
        Assert.Empty(calls);

        Debuger.LogToGUI = true;
        s.Gesture(new[] { "1", "2", "3" });
        s.Gesture(new[] { "3", "2" });
        // The quadrants are joined with commas to form the key. "3,2" has no command, and "4,3" is
        // never entered.
        Assert.Equal(new[] { "first:1,2,3", "second:1,2,3" }, calls);
        Assert.Contains(s.Engine.Logged(LogKind.Error), l => l.Contains("command broke", StringComparison.Ordinal));
        Assert.Empty(s.Console.triggerNow);
    }

    [Fact]
    public void Commands_and_sequences_given_while_the_facade_is_off_are_not_remembered()
    {
        using var s = ConsoleSession.Start();
        Debuger.Enabled = false;
        var called = false;
        Debuger.AddTrigger("1,2", _ => called = true);
        Debuger.SetTrigger(new[] { "1" });
        // Switching the facade off drops the console, so there is nothing to hold the command or
        // the sequence.
        Assert.Null(Debuger.Instance);

        Debuger.Enabled = true;
        // The Console property reads Debuger.Instance on each use, so this is the console made
        // after switching back on.
        Assert.Empty(s.Console.triggerMap);
        Assert.Equal(Unlock, s.Console.triggerArr);
        Debuger.LogToGUI = true;
        s.Gesture(new[] { "1", "2" });
        Assert.False(called);
    }

    [Fact]
    public void SetTrigger_replaces_the_unlock_gesture_unless_it_is_empty()
    {
        using var s = ConsoleSession.Start(working: false);
        Debuger.SetTrigger(Array.Empty<string>());
        Debuger.SetTrigger(null);
        // An empty or null sequence is ignored and the current one stays.
        Assert.Equal(Unlock, s.Console.triggerArr);

        Debuger.SetTrigger(new[] { "4", "1" });
        s.Gesture(Unlock);
        // The new sequence replaces the default instead of being added to it.
        Assert.False(Debuger.LogToGUI);
        s.Gesture(new[] { "4", "1" });
        Assert.True(Debuger.LogToGUI);
    }

    [Fact]
    public void Opening_moves_every_pending_line_then_trims_one_kept_line_per_pass_down_to_908()
    {
        using var s = ConsoleSession.Start();
        for (var i = 0; i < 1000; i++)
        {
            Debuger.Log("line " + i);
        }

        Debuger.LogToGUI = true;
        s.Step();
        // Shown but collapsed, the console moves no lines, so all 1000 are still pending.
        Assert.Empty(Debuger.KeptLines());
        Assert.Equal(1000, Debuger.PendingTexts().Count);

        s.Console.isOpen = true;
        s.Step();
        var kept = Debuger.KeptLines();
        Assert.Equal(999, kept.Count);
        Assert.Equal("line 1", kept[0].msg);
        Assert.Equal("line 999", kept[^1].msg);
        Assert.Empty(Debuger.PendingTexts());

        s.Step();
        Assert.Equal(998, Debuger.KeptLines().Count);
        s.Step(90);
        Assert.Equal(908, Debuger.KeptLines().Count);
        s.Step(5);
        Assert.Equal(908, Debuger.KeptLines().Count);
        Assert.Equal("line 92", Debuger.KeptLines()[0].msg);
    }

    [Fact]
    public void Kept_lines_carry_their_colour_in_an_18_point_wrapping_style()
    {
        using var s = ConsoleSession.Start();
        Debuger.Log("info");
        Debuger.Wrn("warning");
        Debuger.Err("error");
        Debuger.openAtStart();
        s.Step();

        var kept = Debuger.KeptLines();
        Assert.Equal(new[] { Color.White, Color.Yellow, Color.Red }, kept.ConvertAll(k => k.style.TextColor));
        Assert.All(kept, k => Assert.True(k.style.FontSize == 18 && k.style.WordWrap));
        // The or joins patterns inside the is, so the Kind test applies to all three texts.
        var texts = s.Engine.Backend.DrawCalls.FindAll(c => c.Kind == DrawKind.Text && c.Text is "info" or "warning" or "error");
        Assert.Equal(new[] { Color.White, Color.Yellow, Color.Red }, texts.ConvertAll(c => c.Color));
    }

    [Fact]
    public void Clear_empties_the_kept_lines_and_keeps_the_pending_ones()
    {
        using var s = ConsoleSession.Start();
        Debuger.Log("a");
        Debuger.Log("b");
        Debuger.openAtStart();
        s.Step();
        Assert.Equal(2, Debuger.KeptLines().Count);

        s.Engine.ClickButton("Clear");
        Assert.Empty(Debuger.KeptLines());

        Debuger.Log("c");
        // Moves "c" to the kept lines by hand, so the clear has one line on each side to tell
        // apart.
        Debuger.transferPending();
        Debuger.Log("d");
        Debuger.clearKept();
        Assert.Empty(Debuger.KeptLines());
        Assert.Equal(new[] { "d" }, Debuger.PendingTexts());
    }

    [Theory]
    [InlineData(PlatformKind.Desktop)]
    [InlineData(PlatformKind.Android)]
    public void Save_writes_the_kept_lines_with_their_prefixes_to_a_ticks_named_file(PlatformKind kind)
    {
        using var s = ConsoleSession.Start();
        Platform.Kind = kind;
        Platform.Identifier = "com.test.console";
        Debuger.Log("plain");
        Debuger.Wrn("careful");
        Debuger.Err("broken");
        Debuger.Log("中文行");
        Debuger.openAtStart();
        s.Step();
        // Taken before the click, so the ticks in the file name must lie between this value and
        // the time of the check.
        var before = DateTime.Now.Ticks;

        s.Engine.ClickButton("Save");

        var folder = kind == PlatformKind.Android ? Platform.DataFolder : Platform.OwnDataPath;
        var file = Assert.Single(Directory.GetFiles(folder, "log*.txt"));
        var match = Regex.Match(Path.GetFileName(file), "^log([0-9]+)\\.txt$");
        Assert.True(match.Success, file);
        Assert.InRange(long.Parse(match.Groups[1].Value), before, DateTime.Now.Ticks);
        var text = File.ReadAllText(file);
        // The header is the identifier and a date, closed by the first blank line; what follows is
        // one prefixed line per kept entry.
        var head = text.IndexOf("\n\n", StringComparison.Ordinal);
        Assert.StartsWith("com.test.console\n", text);
        Assert.True(DateTime.TryParse(text["com.test.console\n".Length..head], out _), text);
        Assert.Equal("log:>plain\nwarning:>careful\nerror:>broken\nlog:>中文行\n", text[(head + 2)..]);
        // The save message is logged in turn and waits as the newest pending line; the exact text
        // above shows that it is not in the file.
        Assert.Equal("日志已保存到>" + folder + "/" + Path.GetFileName(file), Debuger.PendingTexts()[^1]);
    }

    [Fact]
    public void Up_and_Down_move_the_scroll_position_by_seven_tenths_of_the_window()
    {
        using var s = ConsoleSession.Start();
        // 300 lines stay under the 908 at which trimming stops, so none is dropped and the scroll
        // range holds still.
        for (var i = 0; i < 300; i++)
        {
            Debuger.Log("line " + i);
        }

        Debuger.openAtStart();
        s.Step(2);
        var end = s.Console.scrollPos.Y;
        Assert.True(end > 1000, "scrolled to " + end);
        // 0.7 × 981.818 is about 687.3 per click.
        var step = 0.7f * s.Console.windRect.Height;

        s.Engine.ClickButton("Up");
        Assert.Equal(end - step, s.Console.scrollPos.Y, 2);
        s.Engine.ClickButton("Up");
        Assert.Equal(end - (2 * step), s.Console.scrollPos.Y, 2);
        s.Engine.ClickButton("Down");
        Assert.Equal(end - step, s.Console.scrollPos.Y, 2);
        var last = Gui.Find("line 299", GuiControlKind.Label)!.Value;
        // Two steps up and one down leave the view one step above the end, so the last line is
        // still laid out but outside the visible part.
        Assert.False(last.Visible);
    }

    [Fact]
    public void The_window_is_dragged_by_any_free_point_of_it()
    {
        using var s = ConsoleSession.Start();
        Debuger.openAtStart();
        s.Step();
        s.Input.MousePosition = Gui.ToScreen(new Vector2(500, 500));
        s.Input.SetMouseButton(0, true);
        // This frame lets the console see the press at the starting point before the mouse moves.
        s.Step();
        s.Input.MousePosition = Gui.ToScreen(new Vector2(600, 550));
        s.Step();
        s.Input.SetMouseButton(0, false);
        s.Step();
        // The mouse moved by (100, 50), so the window goes from (10, 10) to (110, 60).
        Assert.Equal(new Vector2(110, 60), s.Console.windRect.Position);
    }

    /// <summary>
    /// Each entry is a list of frames with their real length, the time scale and the rate expected
    /// in the title after that frame. In the second case the first frame gives 60.00; the 0.1 s
    /// frames then show 10.00 only on the third, when 0.3 s have passed. A stopped clock or a frame
    /// of zero length gives no new value, so the title keeps the last one or stays empty.
    /// </summary>
    public static TheoryData<string, (double Seconds, float Scale, string? Title)[]> FrameRates => new()
    {
        {
            "steady",
            new[] { (1.0 / 60, 1f, (string?)"60.00") }
        },
        {
            "a new value every 0.3 s",
            new[] { (1.0 / 60, 1f, (string?)"60.00"), (0.1, 1f, "60.00"), (0.1, 1f, "60.00"), (0.1, 1f, "10.00") }
        },
        {
            "slowed time still counts real frames",
            new[] { (1.0 / 50, 0.5f, (string?)"50.00") }
        },
        {
            "stopped time keeps the last value",
            new[] { (1.0 / 60, 1f, (string?)"60.00"), (1.0 / 60, 0f, "60.00"), (0.5, 0f, "60.00") }
        },
        {
            "stopped from the start shows nothing",
            new[] { (1.0 / 60, 0f, (string?)string.Empty), (0.0, 1f, string.Empty), (1.0 / 30, 1f, "30.00") }
        },
    };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void The_title_shows_the_sampled_frame_rate_with_two_decimals(string name, (double Seconds, float Scale, string? Title)[] frames)
    {
        using var s = ConsoleSession.Start();
        Debuger.openAtStart();
        foreach (var (seconds, scale, title) in frames)
        {
            // Set before the step, so it already applies to the frame whose title is checked.
            GameTime.TimeScale = scale;
            s.Step(1, seconds);
            Assert.True("DebugWindow(fps:" + title + ")" == s.WindowTitle(), name + ": " + s.WindowTitle());
        }
    }
}
