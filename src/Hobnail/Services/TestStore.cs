using System.Collections;
using System.Globalization;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The desktop's stand-in for a platform store, clearly labelled as a test store: it knows the
/// products by id with fixed prices, asks the player in its own dialog, and completes, cancels or
/// fails the purchase on the player's choice. No money changes hands.
/// A bought product is written to the store's ledger ("store.json", kept with a backup like the
/// save) before it is delivered and struck off only when the game answers "Complete", so a purchase
/// the game did not finish (the game quit in between) is delivered again at the next initialisation.
/// A delivery can thus come twice (the game died after paying, before the strike-off); the game's
/// save records what it paid, so it pays each transaction once.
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

    /// <summary>The ledger's file steps: the platform's, unless a test sets its own.</summary>
    internal ISaveFiles? ledgerFiles;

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

    private void LogError(string line) => Node.World?.Platform.Log.Error(line);

    /// <summary>The ledger by the save's rules: a regular file within its cap, checked whole, else its
    /// backup; what cannot be used is set aside with one line and the store goes on without it.</summary>
    private void ReadLedger()
    {
        if (ledgerRead)
            return;
        ledgerRead = true;
        var path = LedgerPath();
        if (path == null)
            return;
        List<(string Transaction, string Product)>? lines = null;
        int repeated = 0;
        var bytes = DataFile.ReadWithBackup(path, StoreLedger.MaxBytes, b =>
        {
            lines = StoreLedger.Parse(b, out var reason, out repeated);
            return lines == null ? reason : null;
        }, LogError, () => Clock.Now, out bool fromBackup);
        if (bytes == null || lines == null)
            return;
        if (fromBackup)
            LogError("The test store's ledger was read from its backup " + LedgerFile + DataFile.BackupSuffix + ".");
        if (repeated > 0)
            LogError("The test store's ledger repeated " + repeated.ToString(CultureInfo.InvariantCulture) + " of its lines; each purchase counts once.");
        ledger.AddRange(lines);
    }

    private void WriteLedger()
    {
        var path = LedgerPath();
        if (path == null)
            return;
        ledgerFiles ??= Node.World!.Platform.SaveFiles();
        try
        {
            DataFile.Write(path, StoreLedger.Encode(ledger), keepBackup: true, LogError, ledgerFiles);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save's record of paid transactions keeps an open line from being paid again.
            LogError("The test store's ledger could not be written: " + e.Message);
        }
    }
}
