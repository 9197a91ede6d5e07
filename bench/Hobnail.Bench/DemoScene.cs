/*
 * Builds the demo's node tree in one pass and then leaves it to run on its components. Build sets
 * up the manager and event nodes, paints the atlas, and hands the canvas and that atlas to one
 * helper for each of the button, the list and the walker. The atlas comes first because the
 * helpers look their pictures up in it by name. After that, clicks reach ClickCounter through the
 * button's listener, while the walker's animator drives its frame and position.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Bench;

/// <summary>
/// A small scene that exercises every engine capability the game relies on: a title, a button
/// that counts its clicks and plays a synthesised chirp, a scrolling list of 30 rows and an
/// animated sprite. The data manager and the analytics manager live here too, kept across loads.
/// The bench times its frames; the tests (which compile this file too) play it.
/// </summary>
public sealed class DemoScene : IScene
{
    public const int RowCount = 30;

    public static readonly Color Background = Color.Hex("#1f2633");
    public static readonly Color TitleColor = Color.Hex("#3b6ea8");
    public static readonly Color RowColor = Color.Hex("#5a4a7a");
    public static readonly Color RowAltColor = Color.Hex("#4a5a7a");
    public static readonly Color ButtonColor = Color.Hex("#e8a33c");

    public string Name => "Demo";

    public void Build(World world)
    {
        world.CreateRoot("DataManager").Add(new DataManager());
        world.CreateRoot("AnalyticsManager").Add(new AnalyticsManager());
        world.CreateRoot("EventSystem").Add(new EventSystem());

        var art = DemoArt.PaintAll();
        // Graphic.Blank is static, so this assignment outlasts the scene; if the atlas has no
        // "white", the earlier blank stays.
        Graphic.Blank = art.Find("white") ?? Graphic.Blank;

        var canvas = world.CreateRoot("Canvas");
        canvas.Add(new Canvas { Background = Background });
        canvas.Add(new UiRaycaster());
        var backdrop = Rect(canvas, "Backdrop", Vector2.Zero, new Vector2(1080, 1920));
        // The backdrop is decoration, so it is kept out of raycasts, as the title's panel is.
        backdrop.Add(new Image { Color = Background, RaycastTarget = false });

        var title = Rect(canvas, "Title", new Vector2(0, 840), new Vector2(1040, 200));
        title.Add(new Image { Sprite = art["panel"], Type = ImageType.Sliced, Borders = Edges.All(24), Color = TitleColor, RaycastTarget = false });
        var titleText = Rect(title, "Text", Vector2.Zero, new Vector2(1000, 180));
        titleText.Add(new Label { Text = "Hobnail", FontSize = 110, HorizontalAlign = AlignX.Center, VerticalAlign = AlignY.Middle, Wrap = false });

        BuildCounter(canvas, art);
        BuildList(canvas, art);
        BuildWalker(canvas, art);
    }

    private static void BuildCounter(Node canvas, Atlas art)
    {
        var node = Rect(canvas, "Button", new Vector2(-230, 580), new Vector2(520, 180));
        var image = node.Add(new Image { Sprite = art["panel"], Type = ImageType.Sliced, Borders = Edges.All(24), Color = ButtonColor });
        var button = node.Add(new Button { TargetGraphic = image });
        var text = Rect(node, "Text", Vector2.Zero, new Vector2(500, 160));
        var label = text.Add(new Label { Text = "Tap me", FontSize = 64, HorizontalAlign = AlignX.Center, VerticalAlign = AlignY.Middle, Color = Color.Hex("#2b1d0e") });
        var sound = node.Add(new AudioSource());
        // The counter takes the label and the audio source in its constructor, so both must exist
        // before it.
        var counter = node.Add(new ClickCounter(label, sound, DemoSounds.Chirp()));
        button.Clicked.AddListener(counter.Count);
    }

    private static void BuildList(Node canvas, Atlas art)
    {
        var view = Rect(canvas, "List", new Vector2(0, -260), new Vector2(1040, 1280));
        view.Add(new Image { Color = Color.Hex("#161b24") });
        var scroll = view.Add(new ScrollView());
        var content = new Node("Content");
        // The content hangs from the top middle of the view and starts with no height; FitHeight
        // leaves that to the layout. Thirty rows of 130, 29 gaps of 12 and 24 of padding come to
        // 4272, well over the view's 1280, so there is something to scroll.
        content.MakeRect().Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1040, 0), new Vector2(0.5f, 1f));
        view.AddChild(content);
        content.Add(new VerticalLayout { Spacing = 12, Padding = Edges.All(12), FitHeight = true });
        scroll.Content = content;
        for (int i = 0; i < RowCount; i++)
        {
            var row = new Node("Row" + (i + 1));
            // Rows are all placed at zero because the layout spaces them out. The width is the
            // content's 1040 less 12 of padding on either side, 1016.
            row.MakeRect().Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1016, 130));
            content.AddChild(row);
            row.Add(new Image { Sprite = art["panel"], Type = ImageType.Sliced, Borders = Edges.All(24), Color = i % 2 == 0 ? RowColor : RowAltColor });
            // Shifted 40 to the right, the 900 wide text runs from -410 to 490 inside a row that
            // reaches from -508 to 508.
            var text = Rect(row, "Text", new Vector2(40, 0), new Vector2(900, 110));
            text.Add(new Label { Text = "Row " + (i + 1), FontSize = 56, VerticalAlign = AlignY.Middle, Wrap = false });
        }
    }

    private static void BuildWalker(Node canvas, Atlas art)
    {
        var node = Rect(canvas, "Walker", new Vector2(270, 580), new Vector2(200, 200));
        node.Add(new Image { Sprite = art["blob0"], PreserveAspect = true, RaycastTarget = false });
        var frames = node.Add(new SpriteFrameAnimation());
        for (int i = 0; i < DemoArt.BlobFrames; i++)
        {
            // Sprites go in by frame number, since the frame track below picks them by index.
            frames.Sprites.Add(art["blob" + i]);
        }
        // The length is four frames of 0.2 s each, so a change to BlobFrames needs a new length
        // here too.
        var clip = new AnimationClip("walk", 0.8f, loop: true);
        var frameTrack = clip.Track("", AnimatedProperty.Frame);
        for (int i = 0; i < DemoArt.BlobFrames; i++)
        {
            // Keys fall at 0, 0.2, 0.4 and 0.6 s, and the last picture holds until the clip loops
            // at 0.8 s.
            frameTrack.Hold(i * 0.2f, i);
        }
        // The walk ends at 200, where it began, so the loop does not jump. It swings 70 either
        // side of the node's placed x of 270; at 200 wide, the walker's left edge gets no further
        // than 100, clear of the button's right edge at 30.
        clip.Track("", AnimatedProperty.PositionX).Key(0, 200).Key(0.4f, 340, Interpolation.EaseInOut).Key(0.8f, 200, Interpolation.EaseInOut);
        var graph = new AnimatorGraph();
        graph.AddState("Walk", clip);
        node.Add(new Animator(graph));
    }

    /// <summary>
    /// Anchors the new node to its parent's middle, so centre is an offset from there and zero
    /// means centred. Nodes that hang from the top, such as the list's rows, call Place themselves.
    /// </summary>
    private static Node Rect(Node parent, string name, Vector2 centre, Vector2 size)
    {
        var node = new Node(name);
        node.MakeRect().Place(new Vector2(0.5f, 0.5f), centre, size);
        parent.AddChild(node);
        return node;
    }

    /// <summary>Counts clicks into its label and chirps.</summary>
    private sealed class ClickCounter : Behaviour
    {
        private readonly Label label;
        private readonly AudioSource source;
        private readonly AudioClip clip;

        public ClickCounter(Label label, AudioSource source, AudioClip clip)
        {
            this.label = label;
            this.source = source;
            this.clip = clip;
        }

        public int Clicks { get; private set; }

        public void Count()
        {
            Clicks++;
            // The label keeps "Tap me" until the first click, then reads "1 click", "2 clicks" and
            // so on.
            label.Text = Clicks == 1 ? "1 click" : Clicks + " clicks";
            source.PlayOneShot(clip);
        }
    }
}

/// <summary>The demo's pictures, painted once into one atlas.</summary>
internal static class DemoArt
{
    public const int BlobFrames = 4;

    /// <summary>
    /// The names given here are the keys the scene looks up, so a rename has to be made on both
    /// sides.
    /// </summary>
    public static Atlas PaintAll()
    {
        var builder = new AtlasBuilder("demo");
        var white = new Painter(8, 8);
        white.Clear(Color.White);
        builder.Add("white", white);
        var panel = new Painter(96, 96);
        // Painted white so that one picture serves the title, the button and the rows, each with
        // its own Color. The shape leaves 2 pixels free on every side: 2 + 92 + 2 = 96.
        panel.FillRoundedRect(2, 2, 92, 92, 24, Color.White);
        builder.Add("panel", panel);
        for (int i = 0; i < BlobFrames; i++)
        {
            builder.Add("blob" + i, Blob(i));
        }
        return builder.Build();
    }

    // A round green monster whose feet step and whose body bobs over four frames.
    private static Painter Blob(int frame)
    {
        var p = new Painter(128, 128);
        // Bob changes on every frame and step on every second one, so the pairs are (0, 8), (4,
        // 8), (0, -8) and (4, -8), and no two frames are alike.
        float bob = frame % 2 == 0 ? 0f : 4f;
        float step = frame < 2 ? 8f : -8f;
        // The feet move in opposite directions, to x 52 and 76 and then to 36 and 92. They take no
        // bob, so they stay on the ground, and they are painted before the body, which overlaps
        // their tops.
        p.FillEllipse(new Vector2(44 + step, 112), 16, 10, Color.Hex("#2f7d3b"));
        p.FillEllipse(new Vector2(84 - step, 112), 16, 10, Color.Hex("#2f7d3b"));
        p.FillCircle(new Vector2(64, 62 + bob), 46, Hobnail.Engine.Paint.Radial(new Vector2(50, 44 + bob), 60, Color.Hex("#8ee07a"), Color.Hex("#3f9e4a")));
        p.FillCircle(new Vector2(48, 54 + bob), 12, Color.White);
        p.FillCircle(new Vector2(80, 54 + bob), 12, Color.White);
        p.FillCircle(new Vector2(50, 56 + bob), 6, Color.Hex("#1b1b24"));
        p.FillCircle(new Vector2(82, 56 + bob), 6, Color.Hex("#1b1b24"));
        p.FillEllipse(new Vector2(64, 84 + bob), 12, 6, Color.Hex("#7a2b3b"));
        return p;
    }
}

/// <summary>The demo's sound.</summary>
internal static class DemoSounds
{
    /// <summary>
    /// Each call synthesises the sound again; BuildCounter calls it once and the counter replays
    /// that clip.
    /// </summary>
    public static AudioClip Chirp() =>
        Synth.ToClip("chirp", Synth.Normalize(Synth.Chirp(Waveform.Triangle, 520f, 1040f, 0.14f, Envelope.Pluck), 0.6f));
}
