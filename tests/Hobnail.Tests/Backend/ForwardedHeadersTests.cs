using System.Net;
using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>The forwarded headers believed only from a configured proxy: the cookie's Secure flag and
/// the address sign-in limits count by, over a real loopback listener (the test is the proxy).</summary>
public sealed class ForwardedHeadersTests
{
    private static async Task<HttpResponseMessage> SignIn(LoopbackBackend backend, string password, params (string Name, string Value)[] headers)
    {
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = new Uri(backend.Url) };
        using var request = new HttpRequestMessage(HttpMethod.Post, "login")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = BackendFactory.AdminName, ["password"] = password }),
        };
        foreach (var (name, value) in headers)
            request.Headers.Add(name, value);
        return await client.SendAsync(request);
    }

    private static string Cookie(HttpResponseMessage response) =>
        string.Join(";", response.Headers.GetValues("Set-Cookie")).ToLowerInvariant();

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--proxies", "127.0.0.1" }, true)]
    [InlineData(new[] { "--proxies", "127.0.0.0/8" }, true)]
    [InlineData(new[] { "--proxies", "192.0.2.1,10.0.0.0/8" }, false)]
    public async Task TheCookieIsSecureWhenATrustedProxySaysTheRequestCameOverHttps(string[] settings, bool secure)
    {
        await using var backend = await LoopbackBackend.Start(settings);

        using var forwarded = await SignIn(backend, BackendFactory.Password, ("X-Forwarded-Proto", "https"), ("X-Forwarded-For", "203.0.113.9"));
        using var plain = await SignIn(backend, BackendFactory.Password);

        Assert.Equal((HttpStatusCode.SeeOther, HttpStatusCode.SeeOther), (forwarded.StatusCode, plain.StatusCode));
        Assert.Equal(secure, Cookie(forwarded).Contains("; secure", StringComparison.Ordinal));
        Assert.DoesNotContain("; secure", Cookie(plain), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task FailuresCountByTheClientAddressATrustedProxyNamesAndByTheSenderOtherwise(bool trusted)
    {
        await using var backend = await LoopbackBackend.Start(trusted ? new[] { "--proxies", "127.0.0.1" } : Array.Empty<string>());
        for (int i = 0; i < 3; i++)
        {
            using var failed = await SignIn(backend, "wrong password " + i, ("X-Forwarded-For", "203.0.113." + i));
            Assert.Equal(HttpStatusCode.Unauthorized, failed.StatusCode);
        }

        // Another name from a fourth client: the sender's address has failed three times when the
        // forwarded addresses are not believed.
        using var client = new HttpClient { BaseAddress = new Uri(backend.Url) };
        using var request = new HttpRequestMessage(HttpMethod.Post, "login")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "bob", ["password"] = "wrong again" }),
        };
        request.Headers.Add("X-Forwarded-For", "203.0.113.3");
        using var next = await client.SendAsync(request);

        Assert.Equal(trusted ? HttpStatusCode.Unauthorized : HttpStatusCode.TooManyRequests, next.StatusCode);
    }

    [Fact]
    public async Task TheRequestRateOfSignInsIsLimitedPerClientAddress()
    {
        await using var backend = await LoopbackBackend.Start("--proxies", "127.0.0.1");
        // The bucket holds ten sign-ins; of eleven at once from the same client one is turned away, and
        // another client is not. (At once, so the bucket's slow refill cannot add one in between.)
        var responses = await Task.WhenAll(Enumerable.Range(0, 11).Select(_ => SignIn(backend, BackendFactory.Password, ("X-Forwarded-For", "203.0.113.20"))));
        var answers = responses.Select(r => (int)r.StatusCode).Order().ToList();
        foreach (var r in responses)
            r.Dispose();
        using var other = await SignIn(backend, BackendFactory.Password, ("X-Forwarded-For", "203.0.113.21"));

        Assert.Equal(new[] { 303, 303, 303, 303, 303, 303, 303, 303, 303, 303, 429 }, answers);
        Assert.Equal(HttpStatusCode.SeeOther, other.StatusCode);
    }
}
