namespace Hobnail.Tests.Backend;

/// <summary>A test that needs Debian's chromium; skipped, saying why, where it is not installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public static readonly string? Path = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    public ChromiumFactAttribute()
    {
        if (Path == null)
            Skip = "chromium is not installed (./test installs Debian's chromium package when run as root)";
    }
}
