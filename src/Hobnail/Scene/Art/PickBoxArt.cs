using System.Numerics;
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

/// <summary>The pick box's pictures: the gift box of its button and the glow of a lit prize slot.</summary>
internal static class PickBoxArt
{
    public const string Gift = "pickbox_gift";
    public const string SlotGlow = "pickbox_slot_glow";
    public const int GlowSize = 96;

    public static void AddJobs(List<ArtJob> jobs)
    {
        var c = new Vector2(0.5f, 0.5f);
        jobs.Add(new(Gift, 96, 96, c, 1f, GiftBox));
        jobs.Add(new(SlotGlow, GlowSize, GlowSize, c, 1f, Glow));
    }

    /// <summary>A plump pink gift box with a gold ribbon, a bow on top and a smile.</summary>
    private static void GiftBox(Painter p)
    {
        var box = Color.Hex("#ff7fb6");
        var lid = Color.Hex("#ff9cc8");
        Shadow(p, V(48, 88), 34, 6);
        var body = new VectorPath().AddRoundedRect(16, 44, 64, 42, 10);
        Blob(p, body, V(48, 64), 34, box, 3f);
        // The ribbon runs down the middle of the box and the lid.
        p.FillRect(42, 44, 12, 42, Vertical(44, 86, Gold, GoldDark));
        var top = new VectorPath().AddRoundedRect(10, 32, 76, 18, 8);
        Blob(p, top, V(48, 40), 38, lid, 3f);
        p.FillRect(41, 32, 14, 18, Vertical(32, 50, Light(Gold, 0.3f), Gold));
        // The bow: two rounded loops and a knot.
        foreach (float side in new[] { -1f, 1f })
        {
            var loop = new VectorPath().MoveTo(48, 31)
                .CubicTo(48 + side * 8, 14, 48 + side * 26, 12, 48 + side * 22, 26)
                .CubicTo(48 + side * 20, 33, 48 + side * 8, 33, 48, 31).Close();
            p.Fill(loop, Lit(V(48 + side * 14, 24), 14, Gold));
            p.Stroke(loop, 2.5f, Outline(GoldDark));
        }
        p.FillCircle(V(48, 30), 6, Lit(V(48, 30), 6, Gold));
        p.StrokeCircle(V(48, 30), 6, 2.5f, Outline(GoldDark));
        // A happy face on the box.
        p.FillCircle(V(30, 62), 3.6f, Ink);
        p.FillCircle(V(66, 62), 3.6f, Ink);
        p.FillCircle(V(31, 61), 1.2f, Color.White);
        p.FillCircle(V(67, 61), 1.2f, Color.White);
        p.Stroke(Arc(V(33, 70), 4.5f, 3.5f, 20, 160), 2.4f, Ink);
        p.Stroke(Arc(V(63, 70), 4.5f, 3.5f, 20, 160), 2.4f, Ink);
        p.FillEllipse(V(24, 70), 4.5f, 2.6f, A(Coral, 0.55f));
        p.FillEllipse(V(72, 70), 4.5f, 2.6f, A(Coral, 0.55f));
        Gloss(p, V(26, 38), 9, 3.5f, 0.6f, -8f);
    }

    /// <summary>A warm rounded frame that fades towards the middle, laid over a lit slot.</summary>
    private static void Glow(Painter p)
    {
        const float s = GlowSize;
        var outer = new VectorPath().AddRoundedRect(2, 2, s - 4, s - 4, 22);
        p.Fill(outer, Paint.Radial(V(s / 2, s / 2), s * 0.72f,
            new GradientStop(0f, A(Color.Hex("#fff3b0"), 0.05f)),
            new GradientStop(0.55f, A(Color.Hex("#fff3b0"), 0.35f)),
            new GradientStop(1f, A(Gold, 0.95f))));
        p.Stroke(new VectorPath().AddRoundedRect(5, 5, s - 10, s - 10, 19), 5f, A(Gold, 1f));
        p.Stroke(new VectorPath().AddRoundedRect(9, 9, s - 18, s - 18, 15), 2f, A(Color.White, 0.8f));
    }
}
