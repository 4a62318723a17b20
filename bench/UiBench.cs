/*
 * Measures what the UI costs per frame without a window. Run builds a fixed menu, runs whole
 * engine frames to warm up, then calls Measure twice: once with nothing changing, once with up to
 * 30 labels rewritten before each frame. Measure times only layout and draw list building, and
 * also reports the bytes allocated.
 */
using System.Diagnostics;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer.Bench;

/// <summary>
/// A 300-element menu (seven panels of rows: icon, label, value, button) laid out and turned into
/// draw commands every frame, headless: the CPU cost the UI adds to a frame. Goal ≤ 1 ms.
/// </summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";
    public string Description => "300 UI elements: layout + draw submission per frame (ms), steady and with 30 changing texts";

    public void Run(BenchOutput output)
    {
        using var engine = new Engine();
        // A fixed size keeps the layout the same on every machine.
        Screen.SetSize(1920, 1080);
        var canvas = UIFactory.CreateCanvas();
        var values = new List<Text>();
        var grid = UIFactory.Grid(canvas.Transform, "Panels", new Vector2(600, 500), new Vector2(24, 24), new Vector2(1900, 1060));
        grid.Constraint = GridConstraint.FixedColumnCount; grid.ConstraintCount = 3;
        // Counted by hand: 2 at the top, 3 per panel, 5 per row. At full size that is 2 + 7 * (3 +
        // 8 * 5) = 303.
        int elements = 2;
        for (int p = 0; p < Quick.N(7); p++)
        {
            var panel = UIFactory.Panel(grid.Transform, "Panel" + p);
            var col = UIFactory.Column(panel.Transform, "Rows", 6);
            col.RectTransform.Stretch(Theme.SpaceS);
            col.ControlChildWidth = true; col.ChildForceExpandWidth = true;
            UIFactory.Label(col.Transform, "Title", "GARAGE " + p, TextStyle.Subheading);
            elements += 3;
            for (int r = 0; r < Quick.N(8); r++)
            {
                var row = UIFactory.Row(col.Transform, "Row" + r, 12, new Vector2(560, 46));
                UIFactory.Image(row.Transform, "Icon", Theme.Accent, Theme.CircleSprite, new Vector2(36, 36));
                values.Add(UIFactory.Label(row.Transform, "Value", "Upgrade " + r, TextStyle.Caption, TextAlignment.MiddleLeft, new Vector2(300, 40)));
                UIFactory.Button(row.Transform, "Buy", "BUY", ButtonStyle.Primary, new Vector2(140, 40));
                elements += 5;
            }
        }
        var ui = UISystem.Of(engine);
        for (int i = 0; i < Quick.N(200, 10); i++) { engine.Frame(); ui.BuildDrawList(); }
        output.Note($"{elements} elements, {ui.LastElementCount} visited per pass, {ui.DrawList.Count} draw commands");

        // The steady pass runs first, while the labels still hold their first texts. The frame
        // count 2000 is repeated as the divisor of the allocation figures below, so change them
        // together.
        var steady = Measure(ui, null, 2000, out long steadyAlloc);
        var changing = Measure(ui, values.Take(30).ToList(), 2000, out long changingAlloc);
        output.Figure("ui.elements", elements, "elements");
        output.Figure("ui.frame_median", Stats.Median(steady), "ms");
        output.Figure("ui.frame_p99", Stats.Percentile(steady, 99), "ms");
        output.Figure("ui.frame_changing_texts_median", Stats.Median(changing), "ms");
        output.Figure("ui.frame_changing_texts_p99", Stats.Percentile(changing, 99), "ms");
        output.Figure("ui.alloc_per_frame_steady", steadyAlloc / 2000.0, "bytes");
        output.Figure("ui.alloc_per_frame_changing_texts", changingAlloc / 2000.0, "bytes");
        output.Note("goal: frame ≤ 1 ms (layout + draw submission)");
    }

    private static List<double> Measure(UISystem ui, List<Text>? changing, int frames, out long allocated)
    {
        // Created before the allocation counter is read and large enough for each sample, so the
        // list adds nothing to the result.
        var samples = new List<double>(frames);
        var sw = new Stopwatch();
        // Counts this thread's allocations only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            // Texts are set before the watch restarts, so the setter's time is left out, though
            // its allocations are counted. The index moves by one per frame: label 0 gets entry 0,
            // then 1, and entry 0 again at frame 64, so each frame brings a different text.
            if (changing != null)
                for (int i = 0; i < changing.Count; i++) changing[i].Value = Labels[(f + i) % Labels.Length];
            sw.Restart();
            ui.Layout();
            ui.BuildDrawList();
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return samples;
    }

    /// <summary>
    /// Built once in advance, so that formatting numbers adds neither time nor allocations to the
    /// frames.
    /// </summary>
    private static readonly string[] Labels = Enumerable.Range(0, 64).Select(i => $"{i * 1234:N0} $").ToArray();
}
