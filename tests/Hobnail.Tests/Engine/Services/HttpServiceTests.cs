using System.Net.Sockets;
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Engine.Services;

public sealed class HttpServiceTests
{
    private const string Query = "settings.php?app=and.hobnail&user_id=42&ver=11.0.2";
    // Short where running out of time is the point; elsewhere long enough for a loaded machine.
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(0.5);
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);
    private const int MaxBytes = 1000;

    /// <summary>Polls as the frame loop would; the bound only stops a hung request from hanging the run.</summary>
    private static void WaitUntilDone(HttpRequest request)
    {
        var guard = DateTime.UtcNow.AddSeconds(60);
        while (!request.IsDone && DateTime.UtcNow < guard)
            Thread.Sleep(5);
        Assert.True(request.IsDone, "the request did not end");
    }

    private static Func<Socket, CancellationToken, Task> Misbehaviour(string kind) => kind switch
    {
        "no answer" => (_, token) => Task.Delay(Timeout.Infinite, token),
        "dripping body" => async (socket, token) =>
        {
            await LoopbackServer.Send(socket, LoopbackServer.Head(200, 500), token);
            while (true)
            {
                await LoopbackServer.Send(socket, "{", token);
                await Task.Delay(1000, token);
            }
        },
        "server error" => (socket, token) => LoopbackServer.Answer(socket, 503, "busy", token),
        "cut-off body" => (socket, token) => LoopbackServer.Send(socket, LoopbackServer.Head(200, 100) + "{\"game_data\"", token),
        "declared oversize body" => (socket, token) => LoopbackServer.Answer(socket, 200, new string('x', MaxBytes + 1), token),
        "undeclared oversize body" => (socket, token) => LoopbackServer.Send(socket,
            "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n" + new string('x', 3 * MaxBytes), token),
        "redirect" => (socket, token) => LoopbackServer.Send(socket,
            LoopbackServer.Head(302, 0, "Location: https://elsewhere.test/settings.php\r\n"), token),
        "reset" => (socket, _) =>
        {
            // Closing with a zero linger sends a reset instead of an orderly end.
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
            return Task.CompletedTask;
        },
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("no answer", true, "timed out after 0.5 s")]
    [InlineData("dripping body", true, "timed out after 0.5 s")]
    [InlineData("server error", false, "status 503")]
    [InlineData("cut-off body", false, "answer cut off")]
    [InlineData("declared oversize body", false, "over the size limit of 1000 bytes")]
    [InlineData("undeclared oversize body", false, "over the size limit of 1000 bytes")]
    [InlineData("redirect", false, "redirect refused (status 302)")]
    [InlineData("reset", false, "connection failed")]
    public void AFailedRequestEndsAsANetworkErrorAndLeavesOneLineWithItsAddressAndReason(string kind, bool shortLimit, string reason)
    {
        using var server = new LoopbackServer(Misbehaviour(kind));
        var log = new MemoryLog();
        using var http = new HttpService(shortLimit ? Short : Long, MaxBytes, log);

        var request = http.Get(server.url + Query);
        WaitUntilDone(request);

        Assert.True(request.IsNetworkError);
        Assert.Null(request.Text);
        var line = Assert.Single(log.DebugLines);
        Assert.Contains(server.url + Query, line);
        Assert.Contains(reason, line);
        Assert.Empty(log.ErrorLines);
    }

    [Fact]
    public void ARefusedConnectionIsLogged()
    {
        string url = LoopbackServer.ClosedUrl() + Query;
        var log = new MemoryLog();
        using var http = new HttpService(Long, MaxBytes, log);

        var request = http.Get(url);
        WaitUntilDone(request);

        Assert.True(request.IsNetworkError);
        var line = Assert.Single(log.DebugLines);
        Assert.Contains(url, line);
        Assert.Contains("connection failed", line);
    }

    [Fact]
    public void AGoodAnswerIsReadWholeAndLeavesNoLine()
    {
        using var server = new LoopbackServer(200, "{\"ok\": true}");
        var log = new MemoryLog();
        using var http = new HttpService(Long, MaxBytes, log);

        var request = http.Get(server.url + Query);
        WaitUntilDone(request);

        Assert.False(request.IsNetworkError);
        Assert.Equal(("{\"ok\": true}", 200), (request.Text, request.StatusCode));
        Assert.Empty(log.DebugLines);
    }

    [Fact]
    public void ARefusedAddressIsLoggedWithoutItsPassword()
    {
        var log = new MemoryLog();
        using var http = new HttpService(Long, MaxBytes, log);

        var request = http.Get("http://player:hunter2@backend.example/" + Query);

        Assert.True(request.IsDone && request.IsNetworkError);
        var line = Assert.Single(log.DebugLines);
        Assert.Contains("http://backend.example/" + Query, line);
        Assert.Contains("only https", line);
        Assert.DoesNotContain("hunter2", line);
    }

    private sealed class ScriptedHandler : HttpMessageHandler
    {
        public int Thread;
        public readonly Func<HttpRequestMessage, HttpResponseMessage> Answer;

        public ScriptedHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) => Answer = answer;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Thread = Environment.CurrentManagedThreadId;
            return Task.FromResult(Answer(request));
        }
    }

    [Theory]
    [InlineData(200, "{}", false)]
    [InlineData(400, "user_id: missing", true)]
    [InlineData(302, "", true)]
    public void AnInProcessHandlerAnswersOffTheCallersThreadUnderTheSameStatusRules(int status, string body, bool networkError)
    {
        var handler = new ScriptedHandler(_ => new HttpResponseMessage((System.Net.HttpStatusCode)status) { Content = new StringContent(body) });
        using var http = HttpService.InProcess(handler, Long, MaxBytes);

        var request = http.Get("http://embedded.hobnail.invalid/" + Query);
        WaitUntilDone(request);

        Assert.Equal((networkError, networkError ? null : body, status), (request.IsNetworkError, request.Text, request.StatusCode));
        Assert.NotEqual(Environment.CurrentManagedThreadId, handler.Thread);
    }

    [Fact]
    public void AnInProcessAnswerOverTheCapIsANetworkError()
    {
        var handler = new ScriptedHandler(_ => new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(new string('x', MaxBytes + 1)) });
        using var http = HttpService.InProcess(handler, Long, MaxBytes);

        var request = http.Get("http://embedded.hobnail.invalid/" + Query);
        WaitUntilDone(request);

        Assert.True(request.IsNetworkError);
    }
}
