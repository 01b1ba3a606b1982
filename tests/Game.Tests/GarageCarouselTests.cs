/*
 * Checks the garage's card carousel: the scroll view it builds round its cards, the endless wrap,
 * the centred band and the glide to a card. Row lays out a canvas, a host and a line of cards; the
 * tests then place the container by hand, step the world and read positions, scales and indices
 * back. An offset is how far a card lies left of the centre, so it is minus the sum of the
 * container's X and the card's X. Frames of zero length run the carousel without gliding, which
 * keeps a hand-placed container where it was put.
 */
using Rallyline.Game.Garage;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Game.Tests;

public class GarageCarouselTests
{
    private sealed class Row
    {
        public readonly World World = new();
        public readonly scrollerTR Scroller;
        public readonly RectTransform Container;
        public readonly List<RectTransform> Items = new();

        public Row(int count, float spacing, Action<scrollerTR>? setup = null)
        {
            var canvas = Canvas.Create(World);
            var host = World.CreateNode("Carousel", canvas.Node);
            host.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1280, 120));
            var c = World.CreateNode("Cards", host);
            Container = c.AddComponent<RectTransform>();
            Container.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(spacing * count, 100));
            for (int i = 0; i < count; i++)
            {
                var n = World.CreateNode("Card" + i, c);
                var rt = n.AddComponent<RectTransform>();
                rt.Place(new Vec2(0.5f, 0.5f), new Vec2(i * spacing, 0), new Vec2(100, 100));
                Items.Add(rt);
            }
            // Container is set before the test's own setup runs, so setup can rely on it or
            // replace it.
            Scroller = host.AddComponent<scrollerTR>(s => { s.Container = Container; setup?.Invoke(s); });
        }
    }

    [Fact]
    public void The_first_frame_wraps_the_container_in_its_own_scroll_view_with_a_centre_marker()
    {
        var row = new Row(3, 200);
        row.World.Frame(0.016f);
        var scroll = row.Scroller.Node.Find("Scroll Rect")!;
        Assert.NotNull(scroll.GetComponent<ScrollView>());
        Assert.Same(row.Container.Node.Parent, scroll);
        Assert.NotNull(scroll.Find("center"));
        Assert.Same(row.Container, row.Scroller.ScrollRect!.Content);
        Assert.Equal(ScrollMovement.Unrestricted, row.Scroller.ScrollRect.MovementType);
        Assert.False(row.Scroller.ScrollRect.Vertical);
        Assert.Equal(3, row.Scroller.item.Count);
    }

    [Fact]
    public void In_endless_mode_an_item_far_left_of_the_centre_moves_a_whole_row_to_the_right()
    {
        // Five cards 300 apart make a row 1500 long, so item 0 goes from 0 to 1500, while item 1,
        // at offset +300, stays put.
        var row = new Row(5, 300, s => s.repeatScroll = true);
        // Item 0 sits 600 left of the centre (offset +600 > 500) once the container is shifted.
        row.Container.AnchoredPosition = new Vec2(-600, 0);
        row.World.Frame(0f);
        Assert.Equal(1500f, row.Items[0].AnchoredPosition.X, 3);
        Assert.Equal(300f, row.Items[1].AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_centred_band_is_inclusive_its_items_full_size_and_the_last_of_them_indexed()
    {
        var row = new Row(3, 200, s => s.scrollScalling = true);
        row.Container.AnchoredPosition = new Vec2(-300f, 0); // items at offsets +300, +100, −100
        row.World.Frame(0f);
        Assert.Equal(0.8f, row.Items[0].Node.LocalScale.X);
        Assert.Equal(1f, row.Items[1].Node.LocalScale.X);
        Assert.Equal(1f, row.Items[2].Node.LocalScale.X);
        // Items 1 and 2 both lie in the band, and the index left standing is that of the later
        // one.
        Assert.Equal(2, row.Scroller.current_Index);
        row.Container.AnchoredPosition = new Vec2(-300.5f, 0); // +100.5 and −99.5
        row.World.Frame(0f);
        Assert.Equal(0.8f, row.Items[1].Node.LocalScale.X);
        Assert.Equal(1f, row.Items[2].Node.LocalScale.X);
        row.Container.AnchoredPosition = new Vec2(-299.5f, 0); // +99.5 and −100.5
        row.World.Frame(0f);
        Assert.Equal(1f, row.Items[1].Node.LocalScale.X);
        Assert.Equal(0.8f, row.Items[2].Node.LocalScale.X);
        Assert.Equal(1, row.Scroller.current_Index);
    }

    /// <summary>
    /// The share is frame time times 5, capped at 1: 0.016 gives 0.08 and moves −150 to −154, while
    /// 0.5 would give 2.5 and overshoot without the cap.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 0.08f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0.5f, 1f)]
    public void The_glide_closes_frame_time_times_smooth_of_the_gap(float dt, float share)
    {
        var row = new Row(3, 200);
        row.World.Frame(0f);
        row.Container.AnchoredPosition = new Vec2(-150f, 0); // item 1 is nearest: target −200
        row.World.Frame(dt);
        Assert.Equal(-150f + (-200f + 150f) * share, row.Container.AnchoredPosition.X, 2);
    }

    [Fact]
    public void On_a_tie_the_glide_goes_to_the_later_item()
    {
        var row = new Row(2, 200);
        // Puts both cards 100 from the centre, at offsets +100 and −100.
        row.Container.AnchoredPosition = new Vec2(-100f, 0);
        row.World.Frame(0f);
        Assert.Equal(1, row.Scroller.Nearest);
    }

    /// <summary>
    /// The list lags behind the children: three removed at once take it from 5 to 4, 3 and then 2.
    /// </summary>
    [Fact]
    public void Removing_children_shrinks_the_item_list_one_per_frame()
    {
        var row = new Row(5, 200);
        row.World.Frame(0.016f);
        for (int i = 0; i < 3; i++) row.Items[4 - i].Node.Destroy();
        row.World.Frame(0.016f);
        Assert.Equal(4, row.Scroller.item.Count);
        row.World.Frame(0.016f);
        row.World.Frame(0.016f);
        Assert.Equal(2, row.Scroller.item.Count);
    }

    [Fact]
    public void Asked_for_an_item_the_row_glides_there_rather_than_to_the_nearest()
    {
        var row = new Row(5, 200, s => s.repeatScroll = true);
        row.World.Frame(0f);
        row.Scroller.GlideTo(3);
        // Each frame closes 8% of the gap, so after 120 frames 0.92^120, about 0.00005, of it is
        // left, far under the 1 unit allowed.
        for (int i = 0; i < 120; i++) row.World.Frame(0.016f);
        Assert.Equal(3, row.Scroller.Nearest);
        Assert.True(MathF.Abs(row.Scroller.Offsets[3]) < 1f);
    }
}
