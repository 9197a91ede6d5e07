using System.Security.Cryptography;
using System.Text;

namespace Hobnail.Backend;

/// <summary>
/// The designers' token: random, shown once when made, kept only as a salted hash. The dashboard
/// accepts it as a bearer header or as the cookie the sign-in form sets.
/// </summary>
public sealed class DesignerToken
{
    public const string CookieName = "hobnail_designer";
    private const string HashKey = "designer_token_hash";
    private const string SaltKey = "designer_token_salt";

    private readonly Store store;

    public DesignerToken(Store store) => this.store = store;

    public bool Exists => store.GetMeta(HashKey) != null;

    /// <summary>Makes a new token, replacing any earlier one, and returns it (the only time it is seen).</summary>
    public string Create()
    {
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        store.SetMeta(SaltKey, Convert.ToBase64String(salt));
        store.SetMeta(HashKey, Convert.ToBase64String(Hash(token, salt)));
        return token;
    }

    public bool Check(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128)
            return false;
        string? hash = store.GetMeta(HashKey);
        string? salt = store.GetMeta(SaltKey);
        if (hash == null || salt == null)
            return false;
        try
        {
            return CryptographicOperations.FixedTimeEquals(Hash(token, Convert.FromBase64String(salt)), Convert.FromBase64String(hash));
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>The value every dashboard form carries back, so another site cannot post for a
    /// signed-in designer.</summary>
    public static string FormKey(string token) =>
        Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(token), "hobnail-form"u8)).ToLowerInvariant();

    // The token is random, so a salted hash is enough; no slow key stretching is needed.
    private static byte[] Hash(string token, byte[] salt) => HMACSHA256.HashData(salt, Encoding.UTF8.GetBytes(token));
}
