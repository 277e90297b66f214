namespace EndToEnd.Tests;

/// <summary>Opens the client with its debug console shown and checks the console in the screenshot. Skipped without a display.</summary>
public sealed class ConsoleWindowTests
{
    [SkippableFact]
    public void Console_opened_at_start_shows_its_window_and_lines()
    {
        ClientRun.SkipWithoutDisplay();
        using var run = new ClientRun();
        var shot = Path.Combine(run.Root, "console.png");

        run.Run("--frames", "8", "--screenshot", shot, "--console",
            "--log", "console test line", "--log", "日志已保存到>中文显示", "--log", "third line");

        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + run.Errors);
        Assert.True(File.Exists(shot), "no screenshot; errors: " + run.Errors);
        var image = PngImage.Read(shot);

        // The console is the square (10, 10, side, side), side = min(width, height) / 1.1.
        var side = (int)(Math.Min(image.Width, image.Height) / 1.1f);
        var background = image.At(image.Width - 3, image.Height - 3);
        int inside = 0, differing = 0;
        for (var y = 12; y < 10 + side - 2; y += 2)
        {
            for (var x = 12; x < 10 + side - 2; x += 2)
            {
                inside++;
                if (image.At(x, y) != background)
                {
                    differing++;
                }
            }
        }

        Assert.True(differing > inside * 9 / 10, differing + " of " + inside + " console pixels differ from the background");

        // The lines are drawn below the button row, bright on the dark window.
        var bright = 0;
        for (var y = 95; y < 180; y++)
        {
            for (var x = 20; x < side - 60; x++)
            {
                var (r, g, b) = image.At(x, y);
                if (r + g + b > 450)
                {
                    bright++;
                }
            }
        }

        Assert.True(bright > 100, "only " + bright + " bright pixels where the lines are drawn");
    }

    /// <summary>
    /// A line of exactly two fallback glyphs: the font atlas is sized from the glyphs asked for, and two large glyphs
    /// once did not fit the smallest one, so the second was drawn as a speck.
    /// </summary>
    [SkippableFact]
    public void Two_fallback_glyphs_alone_are_both_drawn()
    {
        ClientRun.SkipWithoutDisplay();
        using var run = new ClientRun();
        var shot = Path.Combine(run.Root, "two-glyphs.png");

        run.Run("--frames", "8", "--screenshot", shot, "--console", "--log", "你好");

        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + run.Errors);
        var image = PngImage.Read(shot);

        // The first line starts at (20, 96); the glyphs are about 16 pixels wide.
        var first = brightIn(image, 20, 36);
        var second = brightIn(image, 36, 52);
        Assert.True(first > 20 && second > 20, "bright pixels per glyph: " + first + ", " + second);
    }

    private static int brightIn(PngImage image, int left, int right)
    {
        var bright = 0;
        for (var y = 94; y < 118; y++)
        {
            for (var x = left; x < right; x++)
            {
                var (r, g, b) = image.At(x, y);
                if (r + g + b > 450)
                {
                    bright++;
                }
            }
        }

        return bright;
    }
}
