using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The potion shop: four consumable packs from the store, and free potions for a watched ad.
/// <see cref="Setup"/> is the one way in; the pick box and the booster menu open it when potions
/// are short. Until the store answers with its prices only the loading indicator shows.
/// Lifecycle: hidden until <see cref="Setup"/>; before its first frame it initialises the store
/// once per store (the controller is static; a reloaded scene brings a new store, which is
/// initialised afresh); it closes by the animator's "Close" trigger, whose closing animation hides
/// it. Purchases are paid whether the shop is open or not.
/// </summary>
public class Purchaser : Behaviour, IStoreListener
{
    public const string CloseTrigger = "Close";

    /// <summary>Product ids and the potions each pays, in the store's order.</summary>
    public static readonly (string Id, int Potions)[] Products =
    {
        ("potions50", 50), ("potions100", 100), ("potions200", 200), ("potions500", 500),
    };

    private static IStoreController? m_StoreController;
    private static IExtensionProvider? m_StoreExtensionProvider;
    // The service the held controller came from: a scene reload builds a new store, and the old
    // one's controller talks to a destroyed dialog.
    private static IPurchaseService? m_StoreService;
    private static readonly string[] ProductIds = Array.ConvertAll(Products, p => p.Id);

    public Node? loading;
    public Node? content;
    public Button? buttonAd;
    public Animator? animator;
    public PickBoxReward? rewardPopup;
    public Label? pricePotions50;
    public Label? pricePotions100;
    public Label? pricePotions200;
    public Label? pricePotions500;
    public Label? watchAdReward;

    /// <summary>Why the shop opened, or how the last payment ended.</summary>
    public Label? textStatus;

    /// <summary>The platform's store (scene-configured).</summary>
    public IPurchaseService? store;

    /// <summary>Whether the application runs on an Apple platform, where purchases can be restored.</summary>
    public bool isApplePlatform;

    private bool initialising;

    /// <summary>Opens the shop because something costing <paramref name="cost"/> potions could not
    /// be paid, and says so.</summary>
    public void SetupFor(float cost)
    {
        Setup();
        float have = DataManager.instance?.data.potions ?? 0f;
        SetStatus(Misc.toMoney(cost) + " needed, you have " + Misc.toMoney(MathF.Max(0f, MathF.Floor(have))));
    }

    public void Setup()
    {
        SetStatus("");
        animator?.ResetTrigger(CloseTrigger);
        Node.SetActive(true);
        AudioManager.instance?.InAppOpen();
        AnalyticsManager.instance?.LogEvent("popup_inapp");
        ForgetAnotherStore();
        // Later openings show the prices at once.
        if (m_StoreController != null)
            SetupButtons();
        UpdateAdButton();
    }

    protected override void OnStart()
    {
        loading?.SetActive(true);
        content?.SetActive(false);
        // The offer's size is shown from the start; while no ad is ready the control is greyed.
        if (watchAdReward != null && watchAdReward.Text.Length == 0)
            watchAdReward.Text = Misc.toMoney(DataManager.instance?.gm?.watchAdReward ?? 0);
        ForgetAnotherStore();
        if (m_StoreController != null)
            SetupButtons();
        else
            InitializePurchasing();
        UpdateAdButton();
    }

    public bool IsInitialized() => m_StoreController != null && m_StoreExtensionProvider != null;

    public void InitializePurchasing()
    {
        ForgetAnotherStore();
        if (IsInitialized())
        {
            SetupButtons();
            return;
        }
        if (initialising || store == null)
            return;
        initialising = true;
        m_StoreService = store;
        store.Initialize(this, ProductIds);
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        initialising = false;
        m_StoreService = store;
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
        SetupButtons();
    }

    public void OnInitializeFailed(string reason)
    {
        // The shop keeps its loading state; a new shop instance tries again.
        initialising = false;
    }

    /// <summary>Drops a controller held for a store other than this shop's (the one of a scene
    /// that has since been reloaded), so this shop initialises its own.</summary>
    private void ForgetAnotherStore()
    {
        if (m_StoreController == null || ReferenceEquals(m_StoreService, store))
            return;
        m_StoreController = null;
        m_StoreExtensionProvider = null;
        m_StoreService = null;
    }

    public void SetupButtons()
    {
        var controller = m_StoreController;
        if (controller == null)
            return;
        SetPrice(pricePotions50, controller, "potions50");
        SetPrice(pricePotions100, controller, "potions100");
        SetPrice(pricePotions200, controller, "potions200");
        SetPrice(pricePotions500, controller, "potions500");
        loading?.SetActive(false);
        content?.SetActive(true);
    }

    private static void SetPrice(Label? label, IStoreController controller, string id)
    {
        var product = controller.WithId(id);
        if (label != null && product != null)
            label.Text = product.localizedPriceString;
    }

    public void BuyConsumable(string productId) => BuyProductID(productId);

    public void BuyProductID(string productId)
    {
        if (!IsInitialized())
            return;
        var product = m_StoreController!.WithId(productId);
        if (product == null || !product.availableToPurchase)
            return;
        m_StoreController.InitiatePurchase(product);
    }

    public void RestorePurchases()
    {
        if (!IsInitialized() || !isApplePlatform)
            return;
        m_StoreExtensionProvider!.RestoreTransactions?.Invoke();
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEvent purchase)
    {
        string id = purchase.purchasedProduct.id;
        foreach (var (productId, potions) in Products)
        {
            if (!string.Equals(id, productId, StringComparison.Ordinal))
                continue;
            var wallet = Game.instance?.wallet;
            var manager = DataManager.instance;
            if (wallet == null || manager == null)
                // Not answered "Complete": the store delivers it again once a game is running.
                return PurchaseProcessingResult.Pending;
            string transaction = purchase.transactionId;
            bool recorded = PaidTransactions.IsValidId(transaction);
            if (recorded && PaidTransactions.Contains(manager.data, transaction))
                // Paid before the store heard of it (the game ended in between): finish it, pay nothing.
                return PurchaseProcessingResult.Complete;
            wallet.AwardPotion(potions);
            if (recorded)
                PaidTransactions.Record(manager.data, transaction, m_StoreController?.OpenTransactions);
            // The potions and the record of their payment reach the disk in one save before the
            // store is told, so a crash can neither lose the pack nor have it paid again.
            manager.Save();
            rewardPopup?.Setup(new RewardData("inapp", RewardType.Potion, 0, potions));
            AnalyticsManager.instance?.LogEvent("buy_" + productId);
            // Unsaved, the pack stays open at the store: the record in memory finishes it at the next
            // delivery, and a crash before any save succeeds leaves the store to deliver it afresh.
            return manager.isSaveFailing ? PurchaseProcessingResult.Pending : PurchaseProcessingResult.Complete;
        }
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(StoreProduct product, string reason) =>
        SetStatus(reason switch
        {
            TestStore.PaymentDeclined => "Payment declined",
            TestStore.UserCancelled => "",
            _ => "The purchase did not go through",
        });

    private void SetStatus(string message)
    {
        if (textStatus != null)
            textStatus.Text = message;
    }

    public void UpdateAdButton()
    {
        var ads = AdController.instance;
        bool available = ads != null && ads.isAvailable;
        if (buttonAd != null)
            buttonAd.Interactable = available;
        if (available && watchAdReward != null)
            watchAdReward.Text = Misc.toMoney(DataManager.instance?.gm?.watchAdReward ?? 0);
    }

    public void WatchAdButton()
    {
        var ads = AdController.instance;
        if (ads == null || !ads.isAvailable)
            return;
        int potions = DataManager.instance?.gm?.watchAdReward ?? 0;
        ads.ShowAd(new RewardData("watch_ad_reward", RewardType.Potion, 0, potions), rewardPopup);
    }

    public void CloseAnimation()
    {
        AudioManager.instance?.MenuClose();
        animator?.SetTrigger(CloseTrigger);
    }

    /// <summary>Forgets the process-wide store controller (tests start each scene afresh).</summary>
    internal static void ResetStore()
    {
        m_StoreController = null;
        m_StoreExtensionProvider = null;
        m_StoreService = null;
    }
}
