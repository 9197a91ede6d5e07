/*
 * Covers scrolling by drag, fling, wheel and direct assignment, along with the bounds, the change
 * events and the allocation cost of a frame. The nested List30 builds a viewport over a tall
 * column of rows and records each value the view reports. Tests drive the host's pointer, step
 * frames, and compare the offset with those values. Offset counts units scrolled down from the
 * top, whereas the normalized y runs the other way: 1 at the top and 0 at the end.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.UI;

public class ScrollViewTests
{
    /// <summary>A 600 x 800 viewport over 30 rows of 100 units: a scroll range of 2200.</summary>
    private sealed class List30 : IDisposable
    {
        /// <summary>
        /// Content height less viewport height: 30 * 100 - 800 = 2200.
        /// </summary>
        public const float Range = 2200f;

        public List30(bool inertia = true, bool elastic = false)
        {
            var viewport = UiFixture.Rect(Ui.CanvasNode, "Viewport", Vector2.Zero, new Vector2(600, 800));
            viewport.GetComponent<Image>()!.Color = Color.Clear;
            Content = new Node("Content");
            var rect = Content.MakeRect();
            // Anchored along the viewport's top edge with the pivot at the top, the content takes
            // the viewport's width and grows downwards as the layout fits its height.
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = Vector2.Zero;
            viewport.AddChild(Content);
            Content.Add(new VerticalLayout { FitHeight = true });
            for (int i = 0; i < 30; i++)
            {
                var row = UiFixture.Rect(Content, "Row" + i, Vector2.Zero, new Vector2(600, 100));
                row.Add(new Button());
                var caption = UiFixture.Rect(row, "Caption", Vector2.Zero, new Vector2(500, 80), image: false);
                caption.Add(new Label { Text = "Row " + i });
            }
            View = viewport.Add(new ScrollView { Content = Content, Inertia = inertia, Elastic = elastic });
            View.ValueChanged.AddListener(v => Values.Add(v));
            // The layout must run once before the scroll range is known. Values reported during
            // that step are dropped, so tests see just their own changes.
            Ui.Host.Step();
            Values.Clear();
        }

        public UiFixture Ui { get; } = new();

        public Node Content { get; }

        public ScrollView View { get; }

        public List<Vector2> Values { get; } = new();

        public HeadlessHost Host => Ui.Host;

        /// <summary>Drags from the viewport's centre by pixels (negative y: the finger moves up, the list goes on).</summary>
        public void Drag(float dy, int frames) => Host.DragNode(View.Node, new Vector2(0, dy), frames);

        /// <summary>
        /// Returns false if the view is still moving after maxFrames, so callers must assert the
        /// result.
        /// </summary>
        public bool Settle(int maxFrames = 600) => Host.StepUntil(() => !View.IsMoving, maxFrames);

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Drag_moves_the_content_with_the_finger_and_reports_each_change()
    {
        using var list = new List30(inertia: false);

        list.Drag(-300, frames: 10);

        // With inertia off, the offset equals the finger's travel: 300 pixels are 300 units at the
        // fixture's default window size.
        Assert.Equal(300f, list.View.Offset, 3);
        Assert.Equal(List30.Range, list.View.ScrollRange, 3);
        Assert.True(list.Values.Count >= 10);
        // 1 - 300 / 2200 is about 0.864. The loop below also requires y to fall with each report,
        // so a repeated or backward value fails.
        Assert.Equal(1f - 300f / List30.Range, list.Values[^1].Y, 5);
        Assert.Equal(0f, list.Values[^1].X);
        for (int i = 1; i < list.Values.Count; i++)
        {
            Assert.True(list.Values[i].Y < list.Values[i - 1].Y);
        }
    }

    [Theory]
    [InlineData(1f, -1f, 120f, true)]
    [InlineData(1f, 1f, 0f, false)]
    [InlineData(0f, -1f, List30.Range, false)]
    [InlineData(0f, 2f, List30.Range - 240f, true)]
    public void Wheel_steps_within_bounds(float start, float notches, float expectedOffset, bool expectEvent)
    {
        using var list = new List30();
        list.View.VerticalNormalizedPosition = start;
        // Setting the start position may itself report a value, which must not be counted.
        list.Values.Clear();

        list.Host.WheelNode(list.View.Node, notches);
        list.Host.StepFrames(5);

        Assert.Equal(expectedOffset, list.View.Offset, 3);
        Assert.Equal(expectEvent ? 1 : 0, list.Values.Count);
    }

    [Fact]
    public void A_fling_glides_on_and_settles()
    {
        using var list = new List30();

        list.Drag(-300, frames: 5);
        float atRelease = list.View.Offset;
        Assert.True(list.View.Velocity > 0f);

        Assert.True(list.Settle());
        float settled = list.View.Offset;
        Assert.True(settled > atRelease + 100f, $"glided from {atRelease} to {settled}");
        // Stopping short of the range shows that the glide died out by itself and wasn't cut off
        // by the end.
        Assert.True(settled < List30.Range);

        list.Values.Clear();
        list.Host.StepFrames(30);
        Assert.Empty(list.Values);
        Assert.Equal(settled, list.View.Offset);
    }

    [Fact]
    public void A_hard_fling_stops_at_the_end()
    {
        using var list = new List30();

        // 350 pixels a frame carries the glide past the range, so the offset has to be held at the
        // end and no reported y may leave 0..1.
        list.Drag(-700, frames: 2);

        Assert.True(list.Settle());
        Assert.Equal(List30.Range, list.View.Offset, 3);
        Assert.Equal(new Vector2(0, 0), list.Values[^1]);
        Assert.All(list.Values, v => Assert.InRange(v.Y, 0f, 1f));
    }

    [Fact]
    public void Elastic_bounds_give_a_little_and_spring_back()
    {
        using var list = new List30(elastic: true);
        var at = list.Host.ScreenPointOf(list.View.Node);

        list.Host.PointerDown(at);
        list.Host.Step();
        list.Host.PointerMove(at + new Vector2(0, 300));
        list.Host.Step();
        // Read while the finger is still down, since the release starts the spring back. The
        // content is pulled past its top, so the offset is negative but smaller than the 300
        // pixels the finger moved.
        float pulled = list.View.Offset;
        list.Host.PointerUp(at + new Vector2(0, 300));
        list.Host.Step();

        Assert.InRange(pulled, -299f, -1f);
        Assert.True(list.Settle());
        Assert.Equal(0f, list.View.Offset);
        Assert.Equal(new Vector2(0, 1), list.Values[^1]);
    }

    [Fact]
    public void Setting_the_normalized_position_moves_the_content_and_reports_it()
    {
        using var list = new List30();

        list.View.NormalizedPosition = new Vector2(0, 0.25f);

        Assert.Equal(0.75f * List30.Range, list.View.Offset, 3);
        // The event is raised inside the setter; no frame is stepped before this check.
        Assert.Equal(new[] { new Vector2(0, 0.25f) }, list.Values);
        // The first row is now scrolled out of the viewport: taps there reach the row on screen.
        var hits = list.Host.HitsAt(list.Host.ScreenPointOf(list.View.Node, new Vector2(0.5f, 0.99f)));
        // The offset is 1650 and the point lies 1 % of 800 = 8 units below the viewport's top, so
        // it meets content at 1658, inside Row16 (1600 to 1700).
        Assert.Equal("Row16", hits[0].Node.Name);
    }

    [Fact]
    public void Steady_scrolling_and_idle_frames_allocate_nothing()
    {
        using var list = new List30();
        var fonts = new FixedMetrics();
        var renderer = new SceneRenderer { Fonts = fonts };
        var draw = new DrawList();
        var from = list.Host.ScreenPointOf(list.View.Node);
        void Frame()
        {
            list.Host.Step();
            renderer.Build(list.Ui.World, draw);
        }
        void Gesture()
        {
            list.Host.PointerDown(from);
            Frame();
            for (int i = 1; i <= 8; i++)
            {
                list.Host.PointerMove(from - new Vector2(0, i * 20));
                Frame();
            }
            list.Host.PointerUp(from - new Vector2(0, 160));
            // Plain frames instead of Settle, whose lambda would allocate a delegate and spoil the
            // count.
            for (int i = 0; i < 60; i++)
            {
                Frame();
            }
            list.Host.World.Input.Wheel = 1;
            Frame();
        }
        // Two warm-up rounds take the one-time costs, such as list growth, before measuring.
        // Clearing Values keeps its capacity, so the listener can add again without allocating.
        Gesture();
        Gesture();
        list.Values.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Gesture();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a pass in which nothing was drawn at all.
        Assert.True(draw.CommandCount > 0);
    }
}
