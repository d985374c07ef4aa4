/*
 * Renders a rewarded video through a real Raylib window over the loading scene, saves a screenshot
 * and samples its pixels to prove that nothing of the scene shows through. The window session is
 * closed before the image is examined, so the picture travels by file.
 */
using BrackenFold.App;
using BrackenFold.Services.Tests.Support;
using Raylib_cs;
using Vesta;
using Vesta.Ads;
using Vesta.Rendering;

namespace BrackenFold.Services.Tests.Ads;

public class AdWindowTests
{
    [WindowFact]
    public void The_video_plays_full_window_over_the_loading_screen()
    {
        string png = Path.Combine(AppContext.BaseDirectory, "ad.png");
        var crashFolder = Directory.CreateTempSubdirectory("brackenfold-crash-");
        using (var session = new AdSession(render: new RaylibBackend(FirstScene.ScreenSize.Width, FirstScene.ScreenSize.Height, Define.AppName)))
        using (var reporter = new FileCrashReporter(crashFolder.FullName, []))
        {
            // Installed before the scene is loaded, and reset below while the reporter has not yet
            // been disposed.
            CrashReporter.Current = reporter;
            Scenes.Load(FirstScene.Build);
            session.Frames(2, 1.0 / 60);
            session.LoadAndShow(AdPlan.Video() with { DurationSeconds = 15, SkipAfterSeconds = 5 });
            session.Frames(24);
            AdDriver.ClickDownload();
            session.Frames(6);
            session.Render.SaveScreenshot(png);
            CrashReporter.ResetForTests();
        }
        crashFolder.Delete(recursive: true);
        // Keeps a copy for viewing when the variable names a folder; unset or empty, it is
        // ignored.
        if (Environment.GetEnvironmentVariable("VESTA_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
        {
            File.Copy(png, Path.Combine(keep, "ad.png"), overwrite: true);
        }

        // Raylib allocates this image outside the garbage collector's reach, hence the unload in
        // the finally block.
        var image = Raylib.LoadImage(png);
        try
        {
            // The loading screen's plain background and its bar track must not show anywhere the video covers.
            var background = new Raylib_cs.Color(0x16, 0x1d, 0x26, 255);
            var track = new Raylib_cs.Color(0x2a, 0x34, 0x42, 255);
            int shown = 0;
            for (int y = 10; y < 600; y += 20)
            {
                for (int x = 0; x < 1280; x += 20)
                {
                    var pixel = Raylib.GetImageColor(image, x, y);
                    Assert.NotEqual(track, pixel);
                    shown += pixel.Equals(background) ? 0 : 1;
                }
            }
            // The grid has 30 rows (y from 10 to 590) and 64 columns (x from 0 to 1260), 1920
            // samples in all. A single pixel in the background colour lowers the count and fails
            // the test.
            Assert.Equal(30 * 64, shown);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
