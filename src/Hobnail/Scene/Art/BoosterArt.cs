using System.Numerics;
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

/// <summary>The booster menu's own pictures: its menu-button icon, the running glow and the timer pill.</summary>
internal static class BoosterArt
{
    public const string MenuIcon = "menu_boosters";
    public const string Glow = "booster_glow";
    public const string Clock = "booster_clock";

    public static void AddJobs(List<ArtJob> jobs)
    {
        var c = new Vector2(0.5f, 0.5f);
        jobs.Add(new(MenuIcon, 96, 96, c, 1f, Menu));
        jobs.Add(new(Glow, 128, 128, c, 1f, Halo));
        jobs.Add(new(Clock, 48, 48, c, 1f, Stopwatch));
    }

    /// <summary>A bubbling flask charged with a bolt, two sparkles around it.</summary>
    private static void Menu(Painter p)
    {
        IconArt.Flask(p, V(42, 50), 0.92f);
        var bolt = Poly(V(70, 30), V(52, 60), V(64, 60), V(58, 84), V(82, 50), V(70, 50), V(78, 30));
        ArtKit.Glow(p, V(68, 56), 26, Gold, 0.45f);
        p.Stroke(bolt, 6, Outline(GoldDark));
        p.Fill(bolt, Paint.Linear(V(70, 30), V(70, 84), Color.Hex("#fff6a8"), Gold));
        p.Fill(Twinkle(V(16, 20), 9), Color.White);
        p.Fill(Twinkle(V(84, 16), 6), Color.Hex("#fffbe6"));
    }

    /// <summary>A golden frame with a soft glow, sized to sit just around a menu button.</summary>
    private static void Halo(Painter p)
    {
        for (int i = 0; i < 4; i++)
        {
            float inset = 4 + i * 3;
            p.Stroke(new VectorPath().AddRoundedRect(inset, inset, 128 - 2 * inset, 128 - 2 * inset, 30 - i * 2), 6, A(Gold, 0.18f + i * 0.08f));
        }
        p.Stroke(new VectorPath().AddRoundedRect(15, 15, 98, 98, 24), 5, Color.Hex("#ffe27a"));
        p.Stroke(new VectorPath().AddRoundedRect(15, 15, 98, 98, 24), 1.5f, A(Color.White, 0.9f));
    }

    private static void Stopwatch(Painter p)
    {
        var c = V(24, 26);
        p.FillRoundedRect(20, 2, 8, 7, 2, Lit(V(24, 5), 6, Steel));
        var face = new VectorPath().AddCircle(c, 18);
        p.Fill(face, Lit(c, 18, Color.Hex("#f4fff7")));
        p.Stroke(face, 3.5f, Outline(Mint));
        p.StrokeLine(c, c + V(0, -11), 3, Ink);
        p.StrokeLine(c, c + V(7, 4), 3, Ink);
        p.FillCircle(c, 2.6f, Coral);
    }
}
