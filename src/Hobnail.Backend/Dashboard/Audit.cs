using Microsoft.AspNetCore.Http;

namespace Hobnail.Backend;

/// <summary>The log of who changed what. Records nothing yet; the calls are in place.</summary>
public static class Audit
{
    public static void Record(HttpContext context, string what, string? before, string? after)
    {
        _ = (context, what, before, after);
    }
}
