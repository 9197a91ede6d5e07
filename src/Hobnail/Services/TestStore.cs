using System.Collections;
using System.Text.Json;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The desktop's stand-in for a platform store, clearly labelled as a test store: it knows the
/// products by id with fixed prices, asks the player in its own dialog, and completes, cancels or
/// fails the purchase on the player's choice. No money changes hands.
/// A bought product is written to the store's ledger ("store.json") before it is delivered and
/// struck off only when the game answers "Complete", so a purchase the game did not finish (the
/// game quit in between) is delivered again at the next initialisation, and never twice.
/// Lifecycle: lives on an always-active node; its dialog is hidden until a purchase starts; the ledger is read when a game
/// first initialises the store; answers go out on the main loop one frame after the request.
/// </summary>
public class TestStore : Behaviour, IPurchaseService, IStoreController, IExtensionProvider
{
    public const string LedgerFile = "store.json";
    public const string UserCancelled = "UserCancelled";
    public const string PaymentDeclined = "PaymentDeclined";

    /// <summary>Price texts by product id; products not listed are unknown to the store.</summary>
    public Dictionary<string, string> prices = new()
    {
        ["potions50"] = "$0.99",
        ["potions100"] = "$1.99",
        ["potions200"] = "$3.49",
        ["potions500"] = "$7.99",
    };

    /// <summary>The store's dialog, shown while it asks about a purchase.</summary>
    public Node? dialog;

    /// <summary>The dialog's question, filled per purchase.</summary>
    public Label? textQuestion;

    private readonly Dictionary<string, StoreProduct> products = new();
    private readonly List<(string Transaction, string Product)> ledger = new();
    private IStoreListener? listener;
    private StoreProduct? asking;
    private bool ledgerRead;

    public Action? RestoreTransactions => null;

    /// <summary>The product the dialog is asking about, if it is open.</summary>
    public StoreProduct? Asking => asking;

    public void Initialize(IStoreListener listener, IReadOnlyList<string> consumableIds)
    {
        this.listener = listener;
        products.Clear();
        foreach (var id in consumableIds)
        {
            if (prices.TryGetValue(id, out var price))
                products[id] = new StoreProduct(id, price, true);
        }
        StartTask(AnswerInitialize());
    }

    private IEnumerator AnswerInitialize()
    {
        yield return null;
        ReadLedger();
        var to = listener;
        if (to == null)
            yield break;
        to.OnInitialized(this, this);
        // Deliver what an earlier run bought but never finished.
        foreach (var (transaction, product) in ledger.ToArray())
        {
            if (products.TryGetValue(product, out var known))
                Deliver(known, transaction);
        }
    }

    public StoreProduct? WithId(string productId) => products.TryGetValue(productId, out var p) ? p : null;

    public IReadOnlyCollection<string> OpenTransactions => ledger.ConvertAll(e => e.Transaction);

    public void InitiatePurchase(StoreProduct product)
    {
        if (asking != null || listener == null)
            return;
        asking = product;
        if (textQuestion != null)
            textQuestion.Text = "Buy " + Describe(product.id) + " for " + product.localizedPriceString + "?";
        dialog?.SetActive(true);
    }

    /// <summary>The dialog's "Buy": the purchase completes.</summary>
    public void Confirm()
    {
        var product = asking;
        if (product == null)
            return;
        Hide();
        string transaction = "test-" + Guid.NewGuid().ToString("N");
        ledger.Add((transaction, product.id));
        WriteLedger();
        Deliver(product, transaction);
    }

    /// <summary>The dialog's "Cancel" (and Esc).</summary>
    public void Cancel() => Refuse(UserCancelled);

    /// <summary>The dialog's "Decline payment": a failed purchase, for trying that path.</summary>
    public void Decline() => Refuse(PaymentDeclined);

    private void Refuse(string reason)
    {
        var product = asking;
        if (product == null)
            return;
        Hide();
        listener?.OnPurchaseFailed(product, reason);
    }

    private void Hide()
    {
        asking = null;
        dialog?.SetActive(false);
    }

    private void Deliver(StoreProduct product, string transaction)
    {
        var to = listener;
        if (to == null)
            return;
        if (to.ProcessPurchase(new PurchaseEvent(product, transaction)) == PurchaseProcessingResult.Complete)
        {
            ledger.RemoveAll(e => e.Transaction == transaction);
            WriteLedger();
        }
    }

    private static string Describe(string productId) =>
        productId.StartsWith("potions", StringComparison.Ordinal) ? productId["potions".Length..] + " potions" : productId;

    private string? LedgerPath()
    {
        var storage = Node.World?.Platform.Storage;
        return storage?.PathOf(LedgerFile);
    }

    private void ReadLedger()
    {
        if (ledgerRead)
            return;
        ledgerRead = true;
        var path = LedgerPath();
        if (path == null || !File.Exists(path))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new JsonException("the ledger is not a list");
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.Object
                    && e.TryGetProperty("transaction", out var t) && t.ValueKind == JsonValueKind.String
                    && e.TryGetProperty("product", out var p) && p.ValueKind == JsonValueKind.String)
                {
                    ledger.Add((t.GetString()!, p.GetString()!));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Node.World?.Platform.Log.Error("The test store's ledger could not be read (" + e.Message + "); unfinished purchases are not delivered again.");
        }
    }

    private void WriteLedger()
    {
        var path = LedgerPath();
        if (path == null)
            return;
        try
        {
            string temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(stream))
                {
                    w.WriteStartArray();
                    foreach (var (transaction, product) in ledger)
                    {
                        w.WriteStartObject();
                        w.WriteString("transaction", transaction);
                        w.WriteString("product", product);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Node.World?.Platform.Log.Error("The test store's ledger could not be written: " + e.Message);
        }
    }
}
