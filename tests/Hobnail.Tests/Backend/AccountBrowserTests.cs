using Hobnail.Backend;
using Microsoft.Extensions.DependencyInjection;

namespace Hobnail.Tests.Backend;

/// <summary>Headless chromium loads the accounts page and the audit page as an admin's browser gets
/// them, and its document shows the accounts, their forms and the log, with stored text kept as text.</summary>
public sealed class AccountBrowserTests
{
    /// <summary>The page at <paramref name="path"/> as the admin's token gets it, handed to chromium
    /// through a small local server; chromium's document after it ran.</summary>
    private static async Task<string> Dom(LoopbackBackend backend, string path)
    {
        using var admin = backend.Designer();
        return await HeadlessChromium.Document(await admin.GetStringAsync(path.TrimStart('/')));
    }

    [ChromiumFact]
    public async Task ChromiumShowsTheAccountsWithTheirRolesAndForms()
    {
        await using var backend = await LoopbackBackend.Start();
        var accounts = backend.Services.GetRequiredService<Accounts>();
        accounts.Add("ann", Role.Designer, BackendFactory.Password, out _);
        var vic = accounts.Add("vic", Role.Viewer, BackendFactory.Password, out _)!;
        backend.Services.GetRequiredService<Store>().SetDisabled(vic.Id, true);

        string dom = await Dom(backend, "/accounts");

        Assert.Contains("<title>Hobnail backend: accounts</title>", dom);
        Assert.Contains("Signed in as <b>test-admin</b> (admin)", dom);
        Assert.Matches("<tr><td>ann</td><td>designer</td><td>enabled</td>", dom);
        Assert.Matches("<tr><td>vic</td><td>viewer</td><td>disabled</td>", dom);
        Assert.Contains("<option value=\"designer\" selected=\"\">designer</option>", dom);
        Assert.Contains("action=\"/accounts/" + vic.Id + "/enable\"", dom);
        Assert.Contains("<form method=\"post\" action=\"/accounts\">", dom);
    }

    [ChromiumFact]
    public async Task ChromiumShowsTheAuditLogNewestFirstWithStoredMarkupAsText()
    {
        await using var backend = await LoopbackBackend.Start();
        var store = backend.Services.GetRequiredService<Store>();
        store.AddAudit(1_900_000_000, "ann", "published configuration 2 (note: <script>alert(1)</script>)", "configuration 1", "configuration 2");
        store.AddAudit(1_900_000_060, "bob", "rolled back to configuration 1", "configuration 2", "configuration 1");

        string dom = await Dom(backend, "/audit");

        Assert.Contains("<title>Hobnail backend: audit log</title>", dom);
        int bob = dom.IndexOf("<td>bob</td>", StringComparison.Ordinal);
        int ann = dom.IndexOf("<td>ann</td>", StringComparison.Ordinal);
        Assert.True(bob > 0 && ann > bob, "not newest first");
        Assert.Contains("<tr><td>2030-03-17 17:47:40</td><td>bob</td><td>rolled back to configuration 1</td><td>configuration 2</td><td>configuration 1</td></tr>", dom);
        Assert.Contains("<td>published configuration 2 (note: &lt;script&gt;alert(1)&lt;/script&gt;)</td>", dom);
        Assert.DoesNotContain("<script>", dom);
    }
}
