using Hobnail.Engine;

namespace Hobnail.Tests.Core;

[Collection(StaticStateCollection.Name)]
public sealed class ConfigTests : IDisposable
{
    private readonly TempFolder folder = new TempFolder();

    public void Dispose()
    {
        Config.ResetSettings();
        folder.Dispose();
    }

    private SettingsFile LoadFile(string text)
    {
        File.WriteAllText(folder.File(SettingsFile.FileName), text);
        return SettingsFile.Load(folder.path, new FileLog(folder.path).Error);
    }

    private string[] LogLines() =>
        File.Exists(folder.File(FileLog.ErrorFileName)) ? File.ReadAllLines(folder.File(FileLog.ErrorFileName)) : Array.Empty<string>();

    [Fact]
    public void WithoutABackendAddressesAreOnlyRelative()
    {
        Config.ResetSettings();
        Assert.False(Config.HasBackend);
        Assert.Equal("settings.php?app=and.hobnail&user_id=ID&ver=11.0.2", Config.SettingsAddress("ID"));
    }

    [Fact]
    public void AddressesEscapeTheirQueryValues()
    {
        Config.Apply(new SettingsFile(), "https://backend.test/game");

        Assert.Equal("https://backend.test/game/settings.php?app=and.hobnail&user_id=ABC-1&ver=11.0.2", Config.SettingsAddress("ABC-1"));
        Assert.Equal("https://backend.test/game/settings.php?app=and.hobnail&user_id=x%26ver%3D9%20%23&ver=11.0.2",
            Config.SettingsAddress("x&ver=9 #"));
    }

    [Theory]
    [InlineData(125.9f, false, "duration=125&level=0&rated=False")]
    [InlineData(0.5f, true, "duration=0&level=0&rated=True")]
    [InlineData(86400.75f, false, "duration=86400&level=0&rated=False")]
    public void StatisticsAddress(float timeTotal, bool rated, string tail)
    {
        Config.Apply(new SettingsFile(), "http://127.0.0.1:8080/");
        Assert.Equal("http://127.0.0.1:8080/stats.php?app=and.hobnail&user_id=P&ver=11.0.2&" + tail,
            Config.StatsAddress("P", timeTotal, rated));
    }

    [Theory]
    [InlineData("", true, "")]
    [InlineData("  https://api.example.org/hobnail  ", true, "https://api.example.org/hobnail/")]
    [InlineData("https://api.example.org/", true, "https://api.example.org/")]
    [InlineData("http://localhost:5000", true, "http://localhost:5000/")]
    [InlineData("http://127.0.0.1:5000/x/", true, "http://127.0.0.1:5000/x/")]
    [InlineData("http://[::1]:81/", true, "http://[::1]:81/")]
    [InlineData("http://api.example.org/", false, "")]
    [InlineData("ftp://api.example.org/", false, "")]
    [InlineData("file:///etc/passwd", false, "")]
    [InlineData("https://api.example.org/?app=evil", false, "")]
    [InlineData("https://user:secret@api.example.org/", false, "")]
    [InlineData("api.example.org", false, "")]
    public void BackendAddresses(string input, bool accepted, string normalised)
    {
        Assert.Equal(accepted, SettingsFile.TryNormaliseBackendUrl(input, out var url));
        Assert.Equal(normalised, url);
    }

    [Fact]
    public void TheSettingsFileSetsTheBackendAndTheStoreId()
    {
        var settings = LoadFile("{\"backend_url\": \"https://api.example.org/v1\", \"ios_market_id\": \"1234567890\", \"other\": 1}");
        Assert.Equal(("https://api.example.org/v1/", "1234567890"), (settings.backend_url, settings.ios_market_id));
        Assert.Empty(LogLines());

        Config.Apply(settings);
        Assert.Equal(("https://api.example.org/v1/", "1234567890"), (Config.backend_url, Config.ios_market_id));
    }

    [Theory]
    [InlineData("{\"backend_url\": ")]
    [InlineData("[\"https://api.example.org/\"]")]
    [InlineData("{\"backend_url\": \"http://api.example.org/\"}")]
    [InlineData("{\"backend_url\": 5, \"ios_market_id\": 7}")]
    // Lone surrogate escapes: no text can be made of them.
    [InlineData("{\"backend_url\": \"https://api.example.org/\\ud83d\"}")]
    [InlineData("{\"ios_market_id\": \"\\udc00\"}")]
    public void ABadSettingsFileLeavesTheDefaults(string text)
    {
        var settings = LoadFile(text);
        Assert.Equal((Config.DefaultBackendUrl, Config.DefaultIosMarketId), (settings.backend_url, settings.ios_market_id));
        Assert.NotEmpty(LogLines());
    }

    [Fact]
    public void NoSettingsFileLeavesTheDefaultsQuietly()
    {
        var settings = SettingsFile.Load(folder.path, new FileLog(folder.path).Error);
        Assert.Equal(Config.DefaultBackendUrl, settings.backend_url);
        Assert.Empty(LogLines());
    }

    [Fact]
    public void TheCommandLineWinsOverTheFileUnlessItIsUnacceptable()
    {
        var fromFile = new SettingsFile { backend_url = "https://file.example.org/" };

        Assert.True(Config.Apply(fromFile, "http://127.0.0.1:9/"));
        Assert.Equal("http://127.0.0.1:9/", Config.backend_url);

        Assert.False(Config.Apply(fromFile, "http://elsewhere.example.org/"));
        Assert.Equal("https://file.example.org/", Config.backend_url);

        Assert.True(Config.Apply(fromFile, ""));
        Assert.False(Config.HasBackend);
    }

    [Theory]
    [InlineData("", null, true, Config.EmbeddedBackendUrl)]
    [InlineData("", "", true, Config.EmbeddedBackendUrl)]
    [InlineData("https://file.example.org/", null, true, "https://file.example.org/")]
    [InlineData("", "http://127.0.0.1:9/", true, "http://127.0.0.1:9/")]
    [InlineData("", "http://elsewhere.example.org/", true, Config.EmbeddedBackendUrl)]
    [InlineData("", null, false, "")]
    public void TheEmbeddedBackendAnswersOnlyWhenNoAddressIsGiven(string file, string? commandLine, bool embedded, string expected)
    {
        Config.Apply(new SettingsFile { backend_url = file }, commandLine, embedded);

        Assert.Equal(expected, Config.backend_url);
        Assert.Equal(expected == Config.EmbeddedBackendUrl, Config.IsEmbedded);
    }

    [Fact]
    public void TheNetworkClientRefusesTheEmbeddedAddress()
    {
        Assert.False(Hobnail.Engine.HttpService.IsAllowed(Config.EmbeddedBackendUrl + Config.endpoint_settings, out _));
    }
}
