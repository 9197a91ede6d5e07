using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Hobnail.Backend;

/// <summary>What an account may do; each role may do all the one before it may.</summary>
public enum Role
{
    /// <summary>Opens the pages and files.</summary>
    Viewer,

    /// <summary>Also publishes, rolls back, saves plans and drafts, runs simulations.</summary>
    Designer,

    /// <summary>Also manages the accounts.</summary>
    Admin,
}

/// <summary>A request's account, and the session or token it came with.</summary>
public sealed record SignedIn(Store.Account Account, Role Role, string? SessionHash, string FormKey);

/// <summary>
/// The designers' accounts: passwords kept as ASP.NET Core Identity's PBKDF2 hashes (a versioned
/// format that names its own iteration count and salt), browser sessions as a random id in the
/// cookie with only its hash stored, ending after an idle and an absolute limit, and tokens for
/// scripts, random and hashed the same way. Times come from the clock handed in, so a test sets them.
/// </summary>
public sealed class Accounts
{
    public const string CookieName = "hobnail_session";
    public const int MinPassword = 12;
    public const int MaxPassword = 256;
    public const int MaxName = 32;
    public const string TokenPrefix = "hbt_";

    public static readonly TimeSpan IdleLimit = TimeSpan.FromHours(8);
    public static readonly TimeSpan AbsoluteLimit = TimeSpan.FromDays(7);

    // How often a session's last use is written: not on every request.
    private static readonly TimeSpan TouchEvery = TimeSpan.FromMinutes(1);

    // PBKDF2 with HMAC-SHA512; the count is stored in each hash, so raising it later rehashes on sign-in.
    private const int Iterations = 210_000;

    private static readonly PasswordHasher<Store.Account> Hasher =
        new(Options.Create(new PasswordHasherOptions { CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3, IterationCount = Iterations }));

    private static readonly Store.Account Nobody = new(0, "", "viewer", "", 0, 0);

    // Checked against when the name is unknown, so an answer takes as long either way.
    private static readonly Lazy<string> DummyHash = new(() => Hasher.HashPassword(Nobody, Convert.ToHexString(RandomNumberGenerator.GetBytes(16))));

    private readonly Store store;
    private readonly TimeProvider clock;

    public Accounts(Store store, TimeProvider clock)
    {
        this.store = store;
        this.clock = clock;
    }

    public Store Store => store;

    public long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    public static string RoleName(Role role) => role.ToString().ToLowerInvariant();

    public static bool TryRole(string? text, out Role role)
    {
        role = Role.Viewer;
        switch (text)
        {
            case "viewer":
                return true;
            case "designer":
                role = Role.Designer;
                return true;
            case "admin":
                role = Role.Admin;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Why a name cannot be an account's, or null: 1 to 32 letters, digits, dots, dashes and
    /// underscores (so a name never needs escaping in a log line and never reads as another).</summary>
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "the name is missing";
        if (name.Length > MaxName)
            return "the name is longer than " + MaxName + " characters";
        foreach (char ch in name)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_'))
                return "a name has only the letters a-z and A-Z, digits, dots, dashes and underscores";
        }
        return null;
    }

    public static string? PasswordProblem(string? password)
    {
        if (string.IsNullOrEmpty(password) || password.Length < MinPassword)
            return "the password is shorter than " + MinPassword + " characters";
        if (password.Length > MaxPassword)
            return "the password is longer than " + MaxPassword + " characters";
        return null;
    }

    public static string Hash(string password) => Hasher.HashPassword(Nobody, password);

    /// <summary>True when the password matches the stored hash; a hash in another format, damaged or
    /// tampered with is refused, never thrown.</summary>
    public static bool Verify(string storedHash, string password)
    {
        if (string.IsNullOrEmpty(storedHash) || password.Length > MaxPassword)
            return false;
        try
        {
            // Only the format written here (its version byte is 1); the older, weaker one is refused.
            if (Convert.FromBase64String(storedHash) is not [0x01, ..])
                return false;
            return Hasher.VerifyHashedPassword(Nobody, storedHash, password) is PasswordVerificationResult.Success or PasswordVerificationResult.SuccessRehashNeeded;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>The new account, or null and why not.</summary>
    public Store.Account? Add(string name, Role role, string password, out string? problem)
    {
        problem = NameProblem(name) ?? PasswordProblem(password);
        if (problem != null)
            return null;
        long? id = store.AddAccount(name, RoleName(role), Hash(password), Now);
        if (id == null)
        {
            problem = "an account named " + name + " exists already";
            return null;
        }
        return store.AccountById(id.Value);
    }

    /// <summary>The enabled account with this name and password, or null.</summary>
    public Store.Account? CheckPassword(string name, string password)
    {
        var account = NameProblem(name) == null ? store.AccountByName(name) : null;
        if (account == null || account.IsDisabled)
        {
            Verify(DummyHash.Value, password);
            return null;
        }
        return Verify(account.PasswordHash, password) ? account : null;
    }

    /// <summary>Starts a session and returns the cookie's value, the only place its id exists in the clear.</summary>
    public string StartSession(Store.Account account)
    {
        long now = Now;
        store.DeleteExpiredSessions(now - (long)IdleLimit.TotalSeconds, now - (long)AbsoluteLimit.TotalSeconds);
        string id = Random(32);
        store.AddSession(Digest(id), account.Id, now);
        return id;
    }

    /// <summary>The account of a live session, or null when the cookie names none, the session has
    /// run past a limit (it is deleted) or the account is disabled.</summary>
    public SignedIn? FromSession(string? cookie)
    {
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 100)
            return null;
        string hash = Digest(cookie);
        var row = store.Session(hash);
        if (row == null)
            return null;
        long now = Now;
        if (now - row.SeenAt >= IdleLimit.TotalSeconds || now - row.CreatedAt >= AbsoluteLimit.TotalSeconds)
        {
            store.DeleteSession(hash);
            return null;
        }
        if (row.Account.IsDisabled || !TryRole(row.Account.Role, out var role))
            return null;
        if (now - row.SeenAt >= TouchEvery.TotalSeconds)
            store.TouchSession(hash, now);
        return new SignedIn(row.Account, role, hash, FormKey(cookie));
    }

    public void EndSession(string sessionHash) => store.DeleteSession(sessionHash);

    /// <summary>A new token for scripts, shown once; only its hash is kept.</summary>
    public string NewToken(long accountId, string label)
    {
        string token = TokenPrefix + Random(32);
        store.AddToken(accountId, Digest(token), label, Now);
        return token;
    }

    public SignedIn? FromToken(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 100 || !token.StartsWith(TokenPrefix, StringComparison.Ordinal))
            return null;
        var account = store.TokenAccount(Digest(token), Now);
        if (account == null || account.IsDisabled || !TryRole(account.Role, out var role))
            return null;
        return new SignedIn(account, role, null, FormKey(token));
    }

    /// <summary>Sets a new password and ends the account's other sessions (all of them when
    /// <paramref name="keepSession"/> is null).</summary>
    public bool SetPassword(long accountId, string password, string? keepSession, out string? problem)
    {
        problem = PasswordProblem(password);
        if (problem != null)
            return false;
        return store.SetPassword(accountId, Hash(password), Now, keepSession);
    }

    /// <summary>The key a session's forms carry back, so another site cannot post for it. Derived from
    /// the secret only the browser holds; the database's hash of it does not give it.</summary>
    public static string FormKey(string secret) =>
        Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), "hobnail-form"u8)).ToLowerInvariant();

    // Random ids are long enough that a plain hash is safe to store; no stretching is needed.
    private static string Digest(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret))).ToLowerInvariant();

    private static string Random(int bytes) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
