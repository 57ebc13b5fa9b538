/*
 * Times one Step plus one Draw on two devices that Setup builds once, so the gap between the two
 * benchmarks is the cost of the populated scene.
 */
using BenchmarkDotNet.Attributes;
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;

namespace Tavlito.Bench;

/// <summary>What one headless frame costs: update and draw of an empty scene and of 500 screen objects.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    Device empty = null!, busy = null!;
    readonly HeadlessRenderer renderer = new();

    sealed class Spinner : Component
    {
        protected override void OnUpdate(float dt) => Node.Rotation += dt * 90;
    }

    [GlobalSetup]
    public void Setup()
    {
        empty = new Device();
        busy = new Device();
        var grid = busy.SceneRoot.Add(new Node { Name = "Grid", Size = new(1280, 720) });
        for (int i = 0; i < 500; i++)
        {
            // Spreads the images over 25 columns and 20 rows as fractions of the grid: i = 37
            // gives column 12 and row 1, so the anchor (0.48, 0.05).
            var n = grid.Add(new Image { Name = "Item" + i, Size = new(20, 20), Anchor = new(i % 25 / 25f, i / 25 / 20f), Color = Rgba.Hex(0x3A4D75) });
            // Every fifth image turns, 100 in all, and 50 of those also carry a text, which
            // therefore sits under a turning parent.
            if (i % 5 == 0) n.AddComponent(new Spinner());
            if (i % 10 == 0) n.Add(new Text { Name = "Label", Content = "x" + i, FontSize = 12 });
        }
    }

    [Benchmark(Baseline = true)]
    public void EmptyScene()
    {
        empty.Step(1f / 60f);
        empty.Draw(renderer);
    }

    [Benchmark]
    public void FiveHundredObjects()
    {
        busy.Step(1f / 60f);
        busy.Draw(renderer);
    }
}
