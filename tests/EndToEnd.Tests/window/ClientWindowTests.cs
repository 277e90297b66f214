namespace EndToEnd.Tests;

/// <summary>Opens the real client window for a few frames and checks what it drew. Skipped without a display.</summary>
public sealed class ClientWindowTests
{
    [SkippableFact]
    public void Client_runs_frames_and_saves_a_screenshot_that_is_not_blank()
    {
        ClientRun.SkipWithoutDisplay();
        using var run = new ClientRun();
        var shot = Path.Combine(run.Root, "shot.png");

        run.Run("--frames", "5", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + run.Errors);
        Assert.True(File.Exists(shot), "no screenshot; errors: " + run.Errors);
        var image = PngImage.Read(shot);
        Assert.True(image.Width > 0 && image.Height > 0);
        var background = image.At(0, 0);
        var differing = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (image.At(x, y) != background)
                {
                    differing++;
                }
            }
        }

        // The title, the frame counter and the bar cover a few thousand pixels.
        Assert.True(differing > 1000, "only " + differing + " pixels differ from the background");
    }
}
