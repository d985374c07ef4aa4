/*
 * Runs the app twice as a child process and judges the screenshots it writes by sampled pixels,
 * not by comparing whole images. RunApp returns once a run has ended with status 0, and Screenshot
 * then loads the picture and answers questions about colour and brightness. The sample coordinates
 * are fixed, so they hold only for the 1280 by 720 size that Screenshot checks on loading.
 */
using System.Diagnostics;
using Raylib_cs;

namespace EndToEnd.Tests;

/// <summary>The app in its window, as a separate process: screenshots at the loading screen and in the game.</summary>
public class WindowScreenshotTests
{
    [WindowFact]
    public void The_loading_screen_and_the_game_draw_their_regions_in_the_window()
    {
        string home = Directory.CreateTempSubdirectory("brackenfold-window-").FullName;
        try
        {
            string settings = AppProcess.WriteSettings(home);
            string loading = Path.Combine(home, "loading.png");
            string game = Path.Combine(home, "game.png");

            // Three frames are few enough to catch the loading screen, and 240 leave time to reach
            // the game. Each run has its own home folder, so nothing the first one saves can
            // affect the second.
            RunApp("--frames", "3", "--home", Path.Combine(home, "first"), "--settings", settings, "--backend", "none", "--screenshot", loading);
            RunApp("--frames", "240", "--home", Path.Combine(home, "second"), "--settings", settings, "--player", "window-test", "--show", "game", "--autoplay", "--screenshot", game);

            using (var shot = new Screenshot(loading))
            {
                // Dark backdrop, the bar's track across the middle below centre, a near-blank sky above it.
                Assert.True(shot.IsNear(640, 200, 0x16, 0x1d, 0x26), shot.Describe(640, 200));
                // Either of two colours passes here, so the check does not depend on how far the
                // bar has filled by the third frame.
                Assert.True(shot.IsNear(300, 576, 0x2a, 0x34, 0x42) || shot.IsNear(300, 576, 0x6a, 0xb0, 0x4c), shot.Describe(300, 576));
                Assert.True(shot.DistinctColours() > 8, "the loading screen looks blank");
            }
            using (var shot = new Screenshot(game))
            {
                // The game's sky is bright at the top, the ground dark at the bottom, with the HUD and leaves in between.
                Assert.True(shot.MeanBrightness(0, 120, 1280, 200) > 150, "no bright sky at the top of the game screen");
                // The arguments are x, y, width and height: this band covers rows 600 to 719, and
                // the sky band above covers rows 120 to 319.
                Assert.True(shot.MeanBrightness(0, 600, 1280, 120) < 120, "no dark ground at the bottom of the game screen");
                Assert.True(shot.DistinctColours() > 500, "the game screen looks blank");
            }
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// Both streams are read while the app runs, because a child that fills an unread pipe would
    /// block and never exit. The failure message is built even on success, so the call also waits
    /// for both streams to end.
    /// </summary>
    private static void RunApp(params string[] args)
    {
        using var app = Process.Start(AppProcess.StartInfo(args))!;
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        Assert.True(app.WaitForExit(60_000), "the app did not finish in a minute");
        Assert.True(app.ExitCode == 0, $"exit status {app.ExitCode}\n{output.Result}\n{errors.Result}");
    }

    private sealed class Screenshot : IDisposable
    {
        private readonly Image image;

        public Screenshot(string path)
        {
            Assert.True(File.Exists(path), $"no screenshot at {path}");
            image = Raylib.LoadImage(path);
            // Without this check a picture of another size would make the fixed coordinates sample
            // the wrong places.
            Assert.Equal((1280, 720), (image.Width, image.Height));
        }

        /// <summary>
        /// Each channel may differ by up to 12 on its own: for an expected red of 0x16 (22), values
        /// from 10 to 34 pass.
        /// </summary>
        public bool IsNear(int x, int y, int r, int g, int b)
        {
            Color c = Raylib.GetImageColor(image, x, y);
            return Math.Abs(c.R - r) <= 12 && Math.Abs(c.G - g) <= 12 && Math.Abs(c.B - b) <= 12;
        }

        public string Describe(int x, int y)
        {
            Color c = Raylib.GetImageColor(image, x, y);
            return $"pixel ({x}, {y}) is #{c.R:x2}{c.G:x2}{c.B:x2}";
        }

        /// <summary>
        /// Averages the three channels, giving 0 to 255, over every fourth pixel in both
        /// directions: an area of 1280 by 200 takes 320 × 50 = 16000 samples. The area must not be
        /// empty, since the sum is divided by the sample count.
        /// </summary>
        public double MeanBrightness(int x, int y, int width, int height)
        {
            double sum = 0;
            int count = 0;
            for (int j = y; j < y + height; j += 4)
            {
                for (int i = x; i < x + width; i += 4)
                {
                    Color c = Raylib.GetImageColor(image, i, j);
                    sum += (c.R + c.G + c.B) / 3.0;
                    count++;
                }
            }
            return sum / count;
        }

        /// <summary>
        /// Looks at every third pixel each way, 427 × 240 samples in all, and packs red, green and
        /// blue into one integer as the set's key. Alpha is left out, so it does not make two
        /// colours distinct.
        /// </summary>
        public int DistinctColours()
        {
            var seen = new HashSet<int>();
            for (int j = 0; j < image.Height; j += 3)
            {
                for (int i = 0; i < image.Width; i += 3)
                {
                    Color c = Raylib.GetImageColor(image, i, j);
                    seen.Add((c.R << 16) | (c.G << 8) | c.B);
                }
            }
            return seen.Count;
        }

        /// <summary>
        /// The pixels live in native memory that the garbage collector does not free.
        /// </summary>
        public void Dispose() => Raylib.UnloadImage(image);
    }
}
