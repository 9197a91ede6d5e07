/*
 * Tests how KeyBindings reads a set of keys from JSON, swaps keys when one is rebound, and saves
 * to and loads from the settings file. The private Read helper covers parsing alone, without a
 * file; the later tests use a TempFolder and gather logged errors in a list. A refused set must
 * leave the defaults in place, and a settings file that cannot be parsed must stay untouched.
 */
using System.Text.Json;
using Hobnail.Engine;

namespace Hobnail.Tests.Core;

public sealed class KeyBindingsTests
{
    /// <summary>
    /// The JsonDocument is disposed on return, so the bindings must not depend on the parsed
    /// element afterwards. A null problem means the set was accepted.
    /// </summary>
    private static KeyBindings Read(string json, out string? problem)
    {
        using var doc = JsonDocument.Parse(json);
        return KeyBindings.Read(doc.RootElement, out problem);
    }

    /// <summary>
    /// Actions not named keep their defaults, and "k" is read as K. The third row trades the two
    /// default keys, which works only if conflicts are judged on the finished set: taken entry by
    /// entry, quests would meet upgrade_time still on U.
    /// </summary>
    [Theory]
    [InlineData("{}", "Q", "U")]
    [InlineData("""{ "quests": "k" }""", "K", "U")]
    [InlineData("""{ "quests": "U", "upgrade_time": "Q" }""", "U", "Q")]
    [InlineData("""{ "quests": "F5", "upgrade_time": "Page Up" }""", "F5", "Page Up")]
    public void AStoredSetIsTakenWithTheRestAtTheirDefaults(string json, string quests, string time)
    {
        var keys = Read(json, out var problem);

        Assert.Null(problem);
        Assert.Equal(quests, KeyNames.NameOf(keys[KeyAction.Quests]));
        Assert.Equal(time, KeyNames.NameOf(keys[KeyAction.UpgradeTime]));
        Assert.Equal(Key.Space, keys[KeyAction.Charge]);
    }

    /// <summary>
    /// A conflict can involve an action the JSON leaves out: quests on U clashes with
    /// upgrade_time's default U. The message quotes a bad string but shows a number bare.
    /// </summary>
    [Theory]
    [InlineData("""{ "quests": "U" }""", "keys: upgrade_time and quests both use U")]
    [InlineData("""{ "row_1": "2" }""", "keys: row_1 and row_2 both use 2")]
    [InlineData("""{ "quests": "Ctrl" }""", "keys: quests has no key the game knows (\"Ctrl\")")]
    [InlineData("""{ "quests": 81 }""", "keys: quests has no key the game knows (81)")]
    [InlineData("""{ "quests": "" }""", "keys: quests has no key the game knows (\"\")")]
    [InlineData("""{ "jump": "J" }""", "keys: unknown action \"jump\"")]
    [InlineData("""["Q"]""", "keys must be an object of action names and key names")]
    public void ABadOrConflictingSetIsRefusedWholeAndSaysWhy(string json, string expected)
    {
        var keys = Read(json, out var problem);

        Assert.Equal(expected, problem);
        Assert.True(keys.IsDefault);
    }

    [Fact]
    public void AGoodEntryBesideABadOneIsNotHalfApplied()
    {
        // X for boosters is acceptable alone, yet the unknown action beside it makes boosters stay
        // on its default B.
        var keys = Read("""{ "boosters": "X", "jump": "J" }""", out var problem);

        Assert.NotNull(problem);
        Assert.Equal(Key.B, keys[KeyAction.Boosters]);
    }

    [Fact]
    public void BindingAKeyAnotherActionHoldsSwapsTheTwo()
    {
        var keys = new KeyBindings();

        // U is upgrade_time's default, so that action receives Q, the key quests gives up, and
        // neither ends without a key.
        Assert.True(keys.TryBind(KeyAction.Quests, Key.U, out var swapped));

        Assert.Equal(KeyAction.UpgradeTime, swapped);
        Assert.Equal(Key.U, keys[KeyAction.Quests]);
        Assert.Equal(Key.Q, keys[KeyAction.UpgradeTime]);
    }

    [Theory]
    [InlineData(Key.None)]
    [InlineData((Key)999)]
    public void AKeyTheGameCannotReadIsRefused(Key key)
    {
        var keys = new KeyBindings();
        int version = keys.Version;

        Assert.False(keys.TryBind(KeyAction.Quests, key, out _));

        Assert.Equal(Key.Q, keys[KeyAction.Quests]);
        // A refused bind must leave Version alone as well, so an unchanged number goes with
        // unchanged keys.
        Assert.Equal(version, keys.Version);
    }

    [Fact]
    public void SavedBindingsComeBackAndTheFilesOtherMembersStay()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(SettingsFile.FileName), """{ "backend_url": "https://example.org/hobnail/" }""");
        var keys = new KeyBindings();
        keys.TryBind(KeyAction.Mute, Key.F1, out _);

        Assert.True(keys.Save(folder.path));
        var back = KeyBindings.Load(folder.path);

        Assert.Equal(Key.F1, back[KeyAction.Mute]);
        Assert.Equal(Key.Space, back[KeyAction.Charge]);
        // Saving the keys has to keep backend_url, which was in the file before.
        Assert.Equal("https://example.org/hobnail/", SettingsFile.Load(folder.path).backend_url);
        // The settings file must be alone in the folder, so a save may leave no temporary file
        // behind.
        Assert.Equal(new[] { SettingsFile.FileName }, folder.Names());
    }

    [Fact]
    public void AMalformedSettingsFileIsNeitherReadNorOverwritten()
    {
        using var folder = new TempFolder();
        // The closing brace is missing, so this text cannot be parsed.
        const string text = """{ "backend_url": "https://example.org/" """;
        File.WriteAllText(folder.File(SettingsFile.FileName), text);
        var errors = new List<string>();

        var keys = KeyBindings.Load(folder.path, errors.Add);
        // Save must read the existing file too: it refuses rather than replace content it cannot
        // parse, and logs its own error after the one from Load.
        bool saved = keys.Save(folder.path, errors.Add);

        Assert.True(keys.IsDefault);
        Assert.False(saved);
        Assert.Equal(text, File.ReadAllText(folder.File(SettingsFile.FileName)));
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("settings.json is not valid JSON", errors[0]);
        Assert.EndsWith("keys not saved, the file left as it is.", errors[1]);
    }

    [Fact]
    public void ARefusedStoredSetIsLoggedOnce()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(SettingsFile.FileName), """{ "keys": { "quests": "U" } }""");
        var errors = new List<string>();

        var keys = KeyBindings.Load(folder.path, errors.Add);

        Assert.True(keys.IsDefault);
        // The logged line wraps the problem text from reading with the file's name and the
        // fallback taken.
        Assert.Equal(new[] { "settings.json: keys: upgrade_time and quests both use U; using the default keys." }, errors);
    }
}
