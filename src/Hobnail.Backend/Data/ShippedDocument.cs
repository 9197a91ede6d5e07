namespace Hobnail.Backend;

/// <summary>The configuration document that ships inside the game: the first published version.</summary>
public static class ShippedDocument
{
    public static string Text
    {
        get
        {
            using var stream = typeof(GameMaster).Assembly.GetManifestResourceStream(DataManager.ShippedDocument)
                ?? throw new InvalidOperationException("the game assembly has no shipped document");
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
    }
}
