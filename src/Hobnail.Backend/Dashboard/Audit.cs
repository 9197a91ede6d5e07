using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Hobnail.Backend;

/// <summary>The audit log of every change made through the dashboard or its command line: who, when,
/// what, and the version (or state) before and after. Kept in the database, shown on the audit page.</summary>
public static class Audit
{
    public const int MaxWhat = 300;
    public const int MaxVersion = 200;

    /// <summary>Records a change by the signed-in account of the request.</summary>
    public static void Record(HttpContext context, string what, string? before, string? after) =>
        Record(context.RequestServices, Designer.Find(context)?.Name ?? "(not signed in)", what, before, after);

    /// <summary>Records a change by a named account (a sign-in, before the request has one; the command line).</summary>
    public static void Record(IServiceProvider services, string who, string what, string? before, string? after)
    {
        var accounts = services.GetRequiredService<Accounts>();
        accounts.Store.AddAudit(accounts.Now, who, Cut(what, MaxWhat)!, Cut(before, MaxVersion), Cut(after, MaxVersion));
    }

    private static string? Cut(string? text, int max) => text == null || text.Length <= max ? text : text[..max] + "...";
}
