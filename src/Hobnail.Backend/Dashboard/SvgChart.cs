using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Hobnail.Backend;

/// <summary>Bar charts drawn by the server as inline SVG: one or two series over labelled slots,
/// a value above each bar. No script, so the page reads the same without JavaScript.</summary>
public static class SvgChart
{
    public const string FirstColour = "#2f7dd1";
    public const string SecondColour = "#e08a1e";

    private const int Width = 720;
    private const int Height = 220;
    private const int Left = 40;
    private const int Bottom = 40;
    private const int Top = 20;

    /// <param name="max">The top of the scale; 0 takes the largest value.</param>
    public static string Bars(string title, IReadOnlyList<string> labels, IReadOnlyList<double> first, IReadOnlyList<double>? second = null,
        double max = 0, string unit = "", string firstName = "", string secondName = "")
    {
        var html = HtmlEncoder.Default;
        var sb = new StringBuilder();
        double top = max > 0 ? max : Math.Max(1, Math.Max(first.DefaultIfEmpty(0).Max(), second?.DefaultIfEmpty(0).Max() ?? 0));
        int slots = Math.Max(1, labels.Count);
        double slot = (Width - Left - 10) / (double)slots;
        int series = second == null ? 1 : 2;
        double bar = Math.Max(2, slot * 0.7 / series);
        double plotHeight = Height - Bottom - Top;
        sb.Append("<figure><figcaption>").Append(html.Encode(title)).Append("</figcaption>");
        sb.Append("<svg class=\"chart\" xmlns=\"http://www.w3.org/2000/svg\" width=\"").Append(Width).Append("\" height=\"").Append(Height)
            .Append("\" viewBox=\"0 0 ").Append(Width).Append(' ').Append(Height).Append("\" role=\"img\" aria-label=\"")
            .Append(html.Encode(title)).Append("\"><title>").Append(html.Encode(title)).Append("</title>");
        sb.Append("<rect x=\"0\" y=\"0\" width=\"").Append(Width).Append("\" height=\"").Append(Height).Append("\" fill=\"#ffffff\"/>");
        sb.Append(Line(Left, Top + plotHeight, Width - 10, Top + plotHeight));
        sb.Append(Text(4, Top + 10, Number(top) + unit, "start", "#555"));
        sb.Append(Text(4, Top + plotHeight, "0", "start", "#555"));
        for (int i = 0; i < labels.Count; i++)
        {
            double x0 = Left + i * slot + slot * 0.15;
            Bar(sb, x0, first.Count > i ? first[i] : 0, top, bar, plotHeight, FirstColour, unit);
            if (second != null)
                Bar(sb, x0 + bar, second.Count > i ? second[i] : 0, top, bar, plotHeight, SecondColour, unit);
            if (labels.Count <= 16 || i % 2 == 0)
                sb.Append(Text(x0 + bar * series / 2, Height - Bottom + 16, html.Encode(labels[i]), "middle", "#333"));
        }
        if (second != null)
        {
            sb.Append("<rect x=\"").Append(Left).Append("\" y=\"").Append(Height - 14).Append("\" width=\"10\" height=\"10\" fill=\"").Append(FirstColour).Append("\"/>");
            sb.Append(Text(Left + 14, Height - 5, html.Encode(firstName), "start", "#333"));
            sb.Append("<rect x=\"").Append(Left + 160).Append("\" y=\"").Append(Height - 14).Append("\" width=\"10\" height=\"10\" fill=\"").Append(SecondColour).Append("\"/>");
            sb.Append(Text(Left + 174, Height - 5, html.Encode(secondName), "start", "#333"));
        }
        sb.Append("</svg></figure>");
        return sb.ToString();
    }

    private static void Bar(StringBuilder sb, double x, double value, double top, double width, double plotHeight, string colour, string unit)
    {
        double h = Math.Clamp(value / top, 0, 1) * plotHeight;
        double y = Top + plotHeight - h;
        sb.Append("<rect x=\"").Append(F(x)).Append("\" y=\"").Append(F(y)).Append("\" width=\"").Append(F(width - 1))
            .Append("\" height=\"").Append(F(h)).Append("\" fill=\"").Append(colour).Append("\"/>");
        if (value > 0)
            sb.Append(Text(x + width / 2, y - 3, Number(value) + unit, "middle", "#222"));
    }

    private static string Line(double x1, double y1, double x2, double y2) =>
        "<line x1=\"" + F(x1) + "\" y1=\"" + F(y1) + "\" x2=\"" + F(x2) + "\" y2=\"" + F(y2) + "\" stroke=\"#999\"/>";

    /// <param name="encoded">Already escaped.</param>
    private static string Text(double x, double y, string encoded, string anchor, string colour) =>
        "<text x=\"" + F(x) + "\" y=\"" + F(y) + "\" font-size=\"11\" font-family=\"sans-serif\" text-anchor=\"" + anchor + "\" fill=\"" + colour + "\">" + encoded + "</text>";

    public static string Number(double v) =>
        v >= 100 || v == Math.Floor(v) ? Math.Round(v).ToString("0", CultureInfo.InvariantCulture) : v.ToString("0.#", CultureInfo.InvariantCulture);

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
