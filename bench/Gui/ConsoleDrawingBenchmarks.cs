/*
 * Measures a frame of the log console against a frame that draws the same lines directly. Both
 * benchmarks run the same Step, so the scene makes the difference: each has its own setup, which
 * starts the engine, adds one behaviour, feeds it the output of Lines and warms up. The console
 * gets its lines through Log, while the direct pass is handed the list itself.
 */
using BenchmarkDotNet.Attributes;
using Vesta;
using Vesta.Rendering;

namespace BrackenFold.Bench.Gui;

using Gui = Vesta.Gui.Gui;

/// <summary>
/// One headless frame with the console open over N captured lines, against the same frame drawing
/// the same lines, coloured the same way, straight through the GUI in a window with a scroll view.
/// </summary>
[MemoryDiagnoser]
public class ConsoleDrawingBenchmarks
{
    private static readonly Color Red = new(1, 0, 0, 1);

    private readonly SteppableClock clock = new();
    private List<(string Message, LogType Type)> lines = new();

    [Params(1_000, 10_000, 100_000)]
    public int Entries { get; set; }

    [GlobalSetup(Target = nameof(ConsolePass))]
    public void SetUpConsole()
    {
        StartEngine();
        var console = new SceneObject("GuiConsole").AddComponent<GUIConsole>();
        console.visible = true;
        TextWriter output = System.Console.Out;
        // Whatever logging prints is dropped here, keeping up to 100,000 lines out of the
        // benchmark's output; the finally block restores the writer even if logging throws.
        System.Console.SetOut(TextWriter.Null);
        try
        {
            foreach (var (message, type) in Lines())
            {
                if (type == LogType.Error)
                {
                    Log.Error(message);
                }
                else
                {
                    Log.Info(message);
                }
            }
        }
        finally
        {
            System.Console.SetOut(output);
        }
        Warm();
    }

    [GlobalSetup(Target = nameof(DirectLabels))]
    public void SetUpDirect()
    {
        StartEngine();
        lines = Lines();
        new SceneObject("Labels").AddComponent<DirectLabelsPass>().Lines = lines;
        Warm();
    }

    [GlobalCleanup]
    public void CleanUp() => Engine.Shutdown();

    [Benchmark]
    public void ConsolePass() => Step();

    [Benchmark(Baseline = true)]
    public void DirectLabels() => Step();

    private void StartEngine() => Engine.Start(new HeadlessBackend(1280, 720), clock);

    /// <summary>
    /// The text depends on the index alone, so both setups draw equal lines. Entry 100 shows
    /// resource 3 (100 % 97) and is an error, as its index divides by ten.
    /// </summary>
    private List<(string, LogType)> Lines() =>
        Enumerable.Range(0, Entries).Select(i => ($"line {i}: 资源 {i % 97} 已加载", i % 10 == 0 ? LogType.Error : LogType.Log)).ToList();

    private void Warm()
    {
        for (int i = 0; i < 3; i++)
        {
            Step();
        }
    }

    private void Step()
    {
        // Time moves before the frame runs, by a fixed sixtieth of a second however long the real
        // frame takes.
        clock.Advance(1.0 / 60);
        Engine.Step();
    }

    /// <summary>The reference: the labels drawn in a window's scroll view with nothing of the console around them.</summary>
    public sealed class DirectLabelsPass : Behaviour
    {
        public List<(string Message, LogType Type)> Lines = new();
        private System.Numerics.Vector2 scroll;
        private PixelRect rect = new(20, 20, 1240, 680);

        protected internal override void OnGui()
        {
            // The returned rectangle is kept and passed in again on the next pass, as is the
            // scroll position below.
            rect = Gui.Window(666, rect, _ =>
            {
                scroll = Gui.BeginScrollView(scroll);
                foreach (var (message, type) in Lines)
                {
                    Gui.ContentColor = type == LogType.Error ? Red : Color.White;
                    Gui.Label(message);
                }
                // Without this reset, a list ending in an error would leave red set for whatever
                // is drawn next.
                Gui.ContentColor = Color.White;
                Gui.EndScrollView();
            }, "控制台");
        }
    }
}
