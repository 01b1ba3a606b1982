using Rallyline.Editor;
using Rallyline.Road;

namespace Editor.Tests;

/// <summary>An author's own generation step on the road: cleared and generated with every new build, kept across a remade road.</summary>
public class PluginTests
{
    private sealed class Counting : TarvekPlugin
    {
        public static readonly List<string> Calls = new();
        public override void Generate(Tarvek road) => Calls.Add($"generate {road.markers!.ChildCount}");
        public override void Clear(Tarvek road) => Calls.Add($"clear {road.markers!.ChildCount}");
    }

    private sealed class Failing : TarvekPlugin
    {
        public override void Generate(Tarvek road) => throw new InvalidOperationException("broken step");
        public override void Clear(Tarvek road) { }
    }

    [Fact]
    public void A_plug_in_runs_with_each_new_build_and_follows_the_road_when_it_is_made_again()
    {
        Counting.Calls.Clear();
        var (_, screen, loop) = Fixtures.Editor();
        var doc = screen.Document!;
        doc.Live.AddPlugin<Counting>();
        doc.Live.AddPlugin<Failing>();
        int markers = doc.MarkerCount;

        screen.Assets!.Wait();
        // Taken on the next frame, on the editor's own thread; the failing step is logged, the counting one still runs.
        Counting.Calls.Clear();
        loop.Step(Rallyline.Platform.GameLoop.FixedFrameTime);
        Assert.Equal(new[] { $"clear {markers}", $"generate {markers}" }, Counting.Calls);
        loop.Step(Rallyline.Platform.GameLoop.FixedFrameTime);
        Assert.Equal(2, Counting.Calls.Count);

        Counting.Calls.Clear();
        doc.InsertAfter(1);
        Assert.Equal(markers + 1, doc.MarkerCount);
        // The old road's work is cleared before it goes; the new road carries a plug-in of the same kind.
        Assert.StartsWith("clear", Assert.Single(Counting.Calls));
        Assert.Single(doc.Live.Plugins.OfType<Counting>());
        Assert.Single(doc.Live.Plugins.OfType<Failing>());

        Counting.Calls.Clear();
        screen.Assets.Wait();
        loop.Step(Rallyline.Platform.GameLoop.FixedFrameTime);
        Assert.Contains($"generate {markers + 1}", Counting.Calls);
    }
}
