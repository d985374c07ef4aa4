/*
 * Renders the console in a real window and judges its colours by counting pixels in a saved
 * screenshot. The test starts the engine itself, logs lines of several severities, runs the engine
 * and then reads the picture back from disk. Dispose shuts the engine down and deletes the
 * temporary folder that held it.
 */
using BrackenFold.Tests.Support;
using Raylib_cs;
using Vesta;
using Vesta.Rendering;

namespace BrackenFold.Tests.Diagnostics;

[Collection(EngineCollection.Name)]
public sealed class ConsoleWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("brackenfold-console-").FullName;

    public void Dispose()
    {
        Engine.Shutdown();
        Directory.Delete(folder, recursive: true);
    }

    [WindowFact]
    public void The_open_console_draws_a_Chinese_line_and_an_error_line_in_red_in_the_window()
    {
        var window = new RaylibBackend(1280, 720, "brackenFold console");
        Engine.Start(window, new RealClock());
        // All three channels stay far below 200, so bare background can pass neither the white nor
        // the red pixel test.
        Engine.ClearColor = Vesta.Color.FromBytes(0x16, 0x1d, 0x26);
        new SceneObject("GuiConsole").AddComponent<GUIConsole>();
        Util.OpenConsole();
        Log.Info("开始解压文件... 共 120 个文件");
        Log.Error("获取版本信息失败: connection refused (127.0.0.1:5251)");
        Log.Warning("资源包 ui.vesta3d 缺少依赖 common.vesta3d");
        Log.Info("JSManager: main.main() started");
        Log.Exception(new InvalidOperationException("timer record \"ui\" has no receiver"));

        Engine.Run(5);
        string png = Path.Combine(folder, "console.png");
        window.SaveScreenshot(png);
        // Set BRACKENFOLD_KEEP_SCREENSHOT to a path to keep the frame (docs/console.png comes from here).
        if (Environment.GetEnvironmentVariable("BRACKENFOLD_KEEP_SCREENSHOT") is { Length: > 0 } keep)
        {
            File.Copy(png, keep, overwrite: true);
        }

        Image image = Raylib.LoadImage(png);
        try
        {
            // The list starts inside the console window below the frame-rate window, at (26, 87);
            // each line takes 24 pixels.
            Assert.True(Count(image, 87, p => p.R > 200 && p.G > 200 && p.B > 200) > 150, "The Chinese line left no white ink.");
            // The error was logged second, so it sits one line down: 87 + 24 = 111.
            Assert.True(Count(image, 111, p => p.R > 200 && p.G < 80 && p.B < 80) > 150, "The error line is not red.");
            // Without this check, a console that painted red into every line could pass.
            Assert.Equal(0, Count(image, 87, p => p.R > 200 && p.G < 80 && p.B < 80));
        }
        finally
        {
            // The loaded image is native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Scans 20 of a line's 24 rows, so ink of the next line stays out of the count.
    /// </summary>
    private static int Count(Image image, int top, Func<Raylib_cs.Color, bool> matches)
    {
        int count = 0;
        for (int y = top; y < top + 20; y++)
        {
            for (int x = 26; x < 700; x++)
            {
                if (matches(Raylib.GetImageColor(image, x, y)))
                {
                    count++;
                }
            }
        }
        return count;
    }
}
