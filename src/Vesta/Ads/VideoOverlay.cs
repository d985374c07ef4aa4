/*
 * Runs the full-window view of a playing ad, with all drawing and hit testing derived from the
 * RewardedVideo it is given. Update keeps time, turns a mouse press and release into one click,
 * and advances the video; Draw then paints back to front: picture, top bar, download bar. Playback
 * and download state stay in the video; the overlay itself holds just an animation clock and the
 * pending press. Click and Draw each build a Layout from the current window size, so the clickable
 * areas match what is drawn, even after a resize.
 */
using System.Numerics;
using Vesta.Rendering;

namespace Vesta.Ads;

/// <summary>
/// Draws a shown video full-window (a generated animation: drifting colour bands, moving shapes and
/// the title) with its countdown bar, skip and close buttons and download bar, and turns clicks on
/// them into the viewer's actions. Its texts are in the SDK's <see cref="AdSdk.Language"/>.
/// </summary>
internal sealed class VideoOverlay : Overlay
{
    const int Bands = 24;
    static readonly Color ButtonColor = new(0f, 0f, 0f, 0.55f);
    static readonly Color TextColor = Color.White;
    static readonly Color Accent = new(1f, 0.55f, 0.1f);

    readonly RewardedVideo video;
    /// <summary>
    /// Seconds of unscaled time summed by Update; it drives the animation alone, while the
    /// countdown reads the video's own position.
    /// </summary>
    float clock;
    /// <summary>
    /// Where the left button went down, or null when no press is pending; a release without a press
    /// seen here is ignored.
    /// </summary>
    Vector2? pressedAt;

    internal VideoOverlay(RewardedVideo video)
    {
        this.video = video;
    }

    internal override void Update(IRenderBackend backend)
    {
        // Unscaled time keeps the ad running at normal speed even when the game's time scale is
        // changed or zero.
        float dt = Time.UnscaledDeltaTime;
        clock += dt;
        if (backend.IsMouseButtonPressed(MouseButton.Left))
            pressedAt = backend.MousePosition;
        // Tested after the press, so a press and release reported in the same frame still make a
        // click.
        if (backend.IsMouseButtonReleased(MouseButton.Left) && pressedAt is Vector2 down)
        {
            pressedAt = null;
            Click(backend, down, backend.MousePosition);
        }
        // Checked after the click, so a click that closes the video stops it from being advanced
        // in this same update.
        if (video.State != VideoState.Closed)
            video.Advance(dt);
    }

    void Click(IRenderBackend backend, Vector2 down, Vector2 up)
    {
        var layout = new Layout(backend.Width, backend.Height);
        // Both ends of the click must lie in the same rectangle, so dragging off a button before
        // release cancels it.
        bool On(PixelRect r) => r.Contains(down) && r.Contains(up);
        // Close is tested first and wins wherever a small window makes the rectangles overlap.
        // Skip needs CanSkip here just as in DrawTopBar, so a hidden button can't be clicked.
        if (On(layout.Close))
            video.Close();
        else if (video.CanSkip && On(layout.Skip))
            video.Skip();
        else if (On(layout.DownloadBar))
            video.ClickDownload();
    }

    internal override void Draw(IRenderBackend backend)
    {
        var layout = new Layout(backend.Width, backend.Height);
        DrawPicture(backend, layout);
        DrawTopBar(backend, layout);
        DrawDownloadBar(backend, layout);
    }

    void DrawPicture(IRenderBackend backend, Layout layout)
    {
        float bandHeight = layout.Height / (float)Bands;
        for (int i = 0; i < Bands; i++)
        {
            float hue = (i / (float)Bands * 0.35f + clock * 0.05f) % 1f;
            // The extra pixel overlaps the next band and hides seams when the height doesn't
            // divide evenly by the band count.
            backend.FillRect(new PixelRect(0, i * bandHeight, layout.Width, bandHeight + 1), FromHue(hue, 0.65f, 0.55f));
        }
        for (int i = 0; i < 7; i++)
        {
            // Each shape gets its own speed and starting offset, so the seven drift apart instead
            // of moving together.
            float phase = clock * (0.6f + i * 0.17f) + i * 1.3f;
            float size = 40 + 22 * i;
            float x = layout.Width * (0.5f + 0.38f * MathF.Sin(phase)) - size / 2;
            float y = layout.Height * (0.45f + 0.28f * MathF.Cos(phase * 1.3f)) - size / 2;
            var shape = new PixelRect(x, y, size, size);
            backend.FillRect(shape, FromHue((i * 0.13f + clock * 0.1f) % 1f, 0.5f, 0.85f) with { A = 0.55f });
            backend.DrawRectOutline(shape, 3, new Color(1f, 1f, 1f, 0.7f));
        }
        float titleSize = MathF.Min(layout.Width, layout.Height) * 0.1f;
        float pulse = 1f + 0.04f * MathF.Sin(clock * 3f);
        // Only the title uses the pulse; the subtitle is placed and sized from titleSize, so it
        // stays still. A 1280 by 720 window gives a titleSize of 72 and a subtitle at 360.
        DrawCentred(backend, video.Title, layout.Height * 0.36f, titleSize * pulse, TextColor);
        string subtitle = video.ErrorShown ? Text("视频播放出错", "The video could not be played") : Text("看完视频即可获得奖励", "Watch to the end to earn the reward");
        DrawCentred(backend, subtitle, layout.Height * 0.36f + titleSize * 1.4f, titleSize * 0.4f, TextColor);
    }

    void DrawTopBar(IRenderBackend backend, Layout layout)
    {
        // A zero duration would divide by zero, so it counts as fully played.
        float played = video.DurationSeconds > 0 ? video.Position / video.DurationSeconds : 1f;
        backend.FillRect(new PixelRect(0, 0, layout.Width, 8), new Color(0f, 0f, 0f, 0.4f));
        backend.FillRect(new PixelRect(0, 0, layout.Width * played, 8), Accent);
        // Rounded up, so 0.2 seconds left still reads 1 and zero appears only once the position
        // reaches the duration.
        int left = (int)MathF.Ceiling(video.DurationSeconds - video.Position);
        string countdown = video.State == VideoState.Playing ? Text("广告 " + left + " 秒", "Ad: " + left + " s") : Text("播放结束", "Ended");
        DrawButton(backend, layout.Countdown, countdown);
        if (video.CanSkip)
            DrawButton(backend, layout.Skip, Text("跳过", "Skip"));
        DrawButton(backend, layout.Close, Text("关闭", "Close"));
    }

    void DrawDownloadBar(IRenderBackend backend, Layout layout)
    {
        var bar = layout.DownloadBar;
        backend.FillRect(bar, new Color(0.08f, 0.08f, 0.1f, 0.88f));
        var icon = new PixelRect(bar.X + 24, bar.Y + 18, bar.Height - 36, bar.Height - 36);
        backend.FillRect(icon, FromHue(clock * 0.05f % 1f, 0.7f, 0.6f));
        backend.DrawText(video.DownloadAppName, new Vector2(icon.Right + 20, bar.Y + 22), 28, TextColor);
        var track = new PixelRect(icon.Right + 20, bar.Bottom - 36, bar.Width * 0.45f, 10);
        backend.FillRect(track, new Color(1f, 1f, 1f, 0.2f));
        backend.FillRect(track with { Width = track.Width * video.DownloadProgress }, Accent);
        // The button is only painted here: Click accepts the whole bar, so this rectangle can move
        // without changing hit testing.
        var button = new PixelRect(bar.Right - 260, bar.Y + 22, 236, bar.Height - 44);
        backend.FillRect(button, Accent);
        var label = DownloadLabel();
        var size = backend.MeasureText(label, 26);
        backend.DrawText(label, new Vector2(button.X + (button.Width - size.X) / 2, button.Y + (button.Height - size.Y) / 2), 26, TextColor);
    }

    /// <summary>
    /// The percentage is truncated, so a progress of 0.996 shows 99%, not 100%.
    /// </summary>
    string DownloadLabel() => video.DownloadState switch
    {
        DownloadState.Idle => Text("立即下载", "Download"),
        DownloadState.Active => Text("暂停 ", "Pause ") + (int)(video.DownloadProgress * 100) + "%",
        DownloadState.Paused => Text("继续下载", "Resume"),
        DownloadState.Failed => Text("重新下载", "Retry"),
        DownloadState.Finished => Text("安装中", "Installing"),
        _ => Text("打开", "Open"),
    };

    /// <summary>
    /// Any language other than English gets the Chinese text.
    /// </summary>
    static string Text(string chinese, string english) => AdSdk.Language == AdLanguage.English ? english : chinese;

    static void DrawButton(IRenderBackend backend, PixelRect rect, string text)
    {
        backend.FillRect(rect, ButtonColor);
        var size = backend.MeasureText(text, 24);
        backend.DrawText(text, new Vector2(rect.X + (rect.Width - size.X) / 2, rect.Y + (rect.Height - size.Y) / 2), 24, TextColor);
    }

    static void DrawCentred(IRenderBackend backend, string text, float y, float fontSize, Color color)
    {
        var size = backend.MeasureText(text, fontSize);
        backend.DrawText(text, new Vector2((backend.Width - size.X) / 2, y), fontSize, color);
    }

    /// <summary>
    /// Converts hue, saturation and value to RGB. Hue is a fraction of the colour circle and must
    /// not be negative; callers wrap it with % 1. For example, hue 0.5, saturation 0.5 and value 1
    /// give sector 3 and f 0, so p is 0.5, q is 1 and the result is (0.5, 1, 1), a light cyan.
    /// </summary>
    static Color FromHue(float hue, float saturation, float value)
    {
        float h = hue * 6f;
        // The remainder sends a hue of exactly 1 back to sector 0, the same red as hue 0.
        int sector = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = value * (1 - saturation), q = value * (1 - f * saturation), t = value * (1 - (1 - f) * saturation);
        return sector switch
        {
            0 => new Color(value, t, p),
            1 => new Color(q, value, p),
            2 => new Color(p, value, t),
            3 => new Color(p, q, value),
            4 => new Color(t, p, value),
            _ => new Color(value, p, q),
        };
    }

    /// <summary>Where the controls sit on a screen of the given size.</summary>
    readonly struct Layout(int width, int height)
    {
        internal int Width => width;

        internal int Height => height;

        internal PixelRect Countdown => new(20, 22, 150, 44);

        internal PixelRect Skip => new(width - 250, 22, 110, 44);

        internal PixelRect Close => new(width - 130, 22, 110, 44);

        internal PixelRect DownloadBar => new(0, height - 120, width, 120);
    }
}
