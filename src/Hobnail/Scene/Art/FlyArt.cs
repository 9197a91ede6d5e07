/*
 * Queues two separate pictures for the bonus flier, a body and a single wing, so the wing can be
 * moved without repainting the body. The callbacks paint later, each on its own canvas, and share
 * no state. PaintBody layers from back to front, and PaintWing puts the wing's root at the bottom
 * centre of its canvas to match the pivot that AddJobs gives it.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

/// <summary>The fly bonus: a round little flier carrying a gift sack, with a wing that flaps.</summary>
internal static class FlyArt
{
    public const string Body = "fly_body";
    public const string Wing = "fly_wing";

    public static void AddJobs(List<ArtJob> jobs)
    {
        jobs.Add(new(Body, 128, 112, new Vector2(0.5f, 0.5f), 1f, PaintBody));
        // The wing hinges at its lower edge, so a flap scales it from the body.
        jobs.Add(new(Wing, 72, 56, new Vector2(0.5f, 0f), 1f, PaintWing));
    }

    private static void PaintBody(Painter p)
    {
        var skin = Color.Hex("#7ee0c3");
        Shadow(p, V(60, 104), 30, 5, 0.18f);
        // The sack hangs below, tied with gold.
        var sack = Bean(V(82, 80), 20, 18, 20, 0.3f);
        // The sack comes before the body, which then overlaps its upper left and most of the gold
        // tie, making the sack look slung behind.
        Blob(p, sack, V(82, 80), 22, Color.Hex("#d9a066"), 3f);
        p.FillRect(74, 60, 16, 5, Vertical(60, 65, Gold, GoldDark));
        p.FillCircle(V(82, 84), 5, Lit(V(82, 84), 5, Gold));
        // Body and face.
        var body = new VectorPath().AddEllipse(V(54, 52), 34, 30);
        Blob(p, body, V(54, 52), 34, skin, 3.5f);
        p.FillEllipse(V(54, 62), 20, 12, A(Light(skin, 0.6f), 0.9f));
        p.FillCircle(V(42, 44), 7, Color.White);
        p.FillCircle(V(64, 44), 7, Color.White);
        // Pupils sit 1 right of and below the whites' centres, giving both eyes the same sideways
        // glance; the highlights must follow to stay on top.
        p.FillCircle(V(43, 45), 4, Ink);
        p.FillCircle(V(65, 45), 4, Ink);
        p.FillCircle(V(44, 43), 1.4f, Color.White);
        p.FillCircle(V(66, 43), 1.4f, Color.White);
        // Angles run clockwise from the right because y grows downwards, so 20 to 160 is the lower
        // half of the ellipse: a smile.
        p.Stroke(Arc(V(54, 56), 7, 5, 20, 160), 2.6f, Ink);
        p.FillEllipse(V(33, 56), 5, 3, A(Coral, 0.5f));
        p.FillEllipse(V(75, 56), 5, 3, A(Coral, 0.5f));
        // Two feelers with bobbles.
        foreach (float side in new[] { -1f, 1f })
        {
            // Mirrored about x = 54, the body's centre. The root at y = 24 lies just inside the
            // body's edge, so no gap shows.
            var feeler = new VectorPath().MoveTo(54 + side * 8, 24).CubicTo(54 + side * 10, 12, 54 + side * 18, 8, 54 + side * 22, 10);
            p.Stroke(feeler, 3f, Outline(skin));
            p.FillCircle(V(54 + side * 22, 10), 5, Lit(V(54 + side * 22, 10), 5, Gold));
        }
        Gloss(p, V(40, 32), 10, 4, 0.5f, -20f);
    }

    private static void PaintWing(Painter p)
    {
        // The outline starts and closes at (36, 54), on the pivot's x of 72 * 0.5. Shifting the
        // root sideways would make the wing swing off its hinge.
        var wing = new VectorPath().MoveTo(36, 54).CubicTo(6, 44, 2, 8, 22, 4).CubicTo(40, 0, 62, 12, 66, 30).CubicTo(68, 44, 52, 54, 36, 54).Close();
        p.Fill(wing, Paint.Radial(V(34, 30), 34,
            new GradientStop(0f, A(Color.White, 0.95f)),
            new GradientStop(1f, A(Color.Hex("#9fdcff"), 0.9f))));
        p.Stroke(wing, 2.5f, A(Color.Hex("#5aa9d6"), 0.9f));
        p.Stroke(Line(V(36, 52), V(26, 16)), 1.6f, A(Color.Hex("#5aa9d6"), 0.6f));
        p.Stroke(Line(V(36, 52), V(50, 18)), 1.6f, A(Color.Hex("#5aa9d6"), 0.6f));
    }
}
