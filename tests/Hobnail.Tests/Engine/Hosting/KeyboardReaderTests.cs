using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Hosting;

public sealed class KeyboardReaderTests
{
    /// <summary>A keyboard played frame by frame: the presses queued since the last frame and the keys down at its end.</summary>
    private sealed class FakeKeys : IKeySource
    {
        private readonly Queue<Key> queue = new();
        private readonly HashSet<Key> down = new();

        public void Frame(Key[] queued, Key[] held)
        {
            queue.Clear();
            foreach (var k in queued)
                queue.Enqueue(k);
            down.Clear();
            down.UnionWith(held);
        }

        public Key NextPressed() => queue.Count > 0 ? queue.Dequeue() : Key.None;

        public bool IsDown(Key key) => down.Contains(key);
    }

    private static Key[] Keys(string text) =>
        text.Length == 0 ? Array.Empty<Key>() : text.Split(' ').Select(Enum.Parse<Key>).ToArray();

    /// <summary>Each frame is "queued presses | keys down"; the result lists the keys seen pressed per frame.</summary>
    [Theory]
    [InlineData("pressed and released inside one frame", new[] { "Escape | ", " | " }, new[] { "Escape", "" })]
    [InlineData("held over three frames", new[] { "Escape | Escape", " | Escape", " | Escape", " | " }, new[] { "Escape", "", "", "" })]
    [InlineData("released and pressed again between two frames", new[] { "Space | Space", "Space | Space", " | " }, new[] { "Space", "Space", "" })]
    [InlineData("two quick keys in one frame", new[] { "Escape Space | ", " | " }, new[] { "Escape Space", "" })]
    [InlineData("down without a queued press (queue full)", new[] { " | Enter", " | Enter", " | " }, new[] { "Enter", "", "" })]
    public void APressIsSeenExactlyOnceInTheFrameItHappened(string name, string[] frames, string[] expected)
    {
        _ = name;
        var keys = new FakeKeys();
        var input = new Input();
        var seen = new List<string>();
        foreach (var frame in frames)
        {
            var parts = frame.Split('|');
            keys.Frame(Keys(parts[0].Trim()), Keys(parts[1].Trim()));
            KeyboardReader.Read(keys, input);
            seen.Add(string.Join(" ", Enum.GetValues<Key>().Where(input.WasPressed)));
            input.EndFrame();
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void AQuickPressIsNotLeftHeld()
    {
        var keys = new FakeKeys();
        var input = new Input();

        keys.Frame(new[] { Key.Escape }, Array.Empty<Key>());
        KeyboardReader.Read(keys, input);

        Assert.True(input.WasPressed(Key.Escape));
        Assert.False(input.IsHeld(Key.Escape));
    }
}
