/*
 * Each GUI draw lays out three centred rows from the current window size and frame count, keeping
 * no state between draws, so a resize shows at the next draw.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>Shows that the client runs: its title, the frame count and a moving bar, drawn in the middle of the window.</summary>
internal sealed class ClientStatus : Component
{
    public const string Title = "Game Client";

    private static readonly Color TitleColor = new(0.95f, 0.95f, 0.95f);
    private static readonly Color TextColor = new(0.7f, 0.75f, 0.8f);
    private static readonly Color TrackColor = new(0.2f, 0.22f, 0.26f);
    private static readonly Color BarColor = new(0.25f, 0.6f, 0.95f);

    protected override void OnDrawGui()
    {
        var w = Platform.ScreenWidth;
        var h = Platform.ScreenHeight;
        var centreX = w * 0.5f;
        // The rows span 108 units, from the title's top to the bar's end at 96 + 12, so starting
        // 60 above the middle roughly centres them.
        var top = h * 0.5f - 60f;

        var titleSize = Draw2D.MeasureText(Title, 40);
        Draw2D.Text(Title, new Vector2(centreX - titleSize.X * 0.5f, top), 40, TitleColor);

        var frame = "frame " + GameTime.FrameCount.ToString(CultureInfo.InvariantCulture);
        var frameSize = Draw2D.MeasureText(frame, 20);
        Draw2D.Text(frame, new Vector2(centreX - frameSize.X * 0.5f, top + 56), 20, TextColor);

        const float trackWidth = 320f;
        var track = new Rect(centreX - trackWidth * 0.5f, top + 96, trackWidth, 12);
        Draw2D.FillRect(track, TrackColor);
        // Repeats every 120 frames: frame 30 gives 0.25 and a bar 80 wide; frame 120 gives 0,
        // where the minimum below keeps 4 visible.
        var phase = GameTime.FrameCount % 120 / 120f;
        Draw2D.FillRect(new Rect(track.X, track.Y, MathF.Max(4f, trackWidth * phase), track.Height), BarColor);
    }
}
