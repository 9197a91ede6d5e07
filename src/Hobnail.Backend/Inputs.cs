using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Hobnail.Backend;

/// <summary>Caps and checks for what arrives from outside. A value that fails is refused whole
/// (400); nothing is shortened silently.</summary>
public static class Inputs
{
    public const int MaxId = 64;
    public const int MaxVersion = 32;
    public const int MaxAppId = 32;
    public const int MaxDocumentBytes = 512 * 1024;
    public const int MaxPlanBytes = 32 * 1024;
    public const int MaxFormBytes = MaxDocumentBytes * 2;

    /// <summary>A text value: present, at most <paramref name="max"/> characters, no control
    /// characters. Quotes, angle brackets and the like are stored as they are and escaped when shown.</summary>
    public static bool TryText(string? value, int max, out string text, out string problem)
    {
        text = value ?? "";
        problem = "";
        if (value == null || value.Length == 0)
        {
            problem = "missing";
            return false;
        }
        if (value.Length > max)
        {
            problem = "longer than " + max.ToString(CultureInfo.InvariantCulture) + " characters";
            return false;
        }
        foreach (char ch in value)
        {
            if (char.IsControl(ch))
            {
                problem = "has a control character";
                return false;
            }
        }
        return true;
    }

    /// <summary>A whole number in [0, max].</summary>
    public static bool TryCount(string? value, long max, out long n) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n <= max;

    /// <summary>The posted form, or null when the body is no form or over the limits.</summary>
    public static async Task<IFormCollection?> ReadFormAsync(HttpContext c)
    {
        if (!c.Request.HasFormContentType)
            return null;
        try
        {
            return await c.Request.ReadFormAsync();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }
}
