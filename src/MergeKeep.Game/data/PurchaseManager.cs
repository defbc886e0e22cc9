using System.Collections;
using System.Text.Json;
using MergeKeep.Game.Battle;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services.Billing;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Data;

/// <summary>
/// Sells the gem packs through the store. A purchase goes: store flow → pending record on the
/// device → consume at the store → server verification → the verified pack credited and the record
/// cleared in one store write. The record is why nothing is lost: a server error or a time-out keeps
/// it, and it is verified again once start-up data is ready and at the next opening of the shop. Only
/// one purchase is in flight at a time, and what is credited is the pack the server verified, never
/// the pack of whichever button was pressed last.
/// </summary>
public sealed class PurchaseManager : Component
{
    private static readonly Wait ProductListDelay = Wait.Seconds(3f);

    private List<BazarInfo> _priceList = [];
    private bool _storeOpen;
    private bool _verifying;
    private bool _pricesAsked;
    private readonly HashSet<string> _consumed = new(StringComparer.Ordinal);

    public static PurchaseManager? Instance => SceneRuntime.CurrentOrNull?.Instances.Get<PurchaseManager>();

    /// <summary>The last product details the store delivered.</summary>
    public IReadOnlyList<BazarInfo> PriceList => _priceList;

    /// <summary>The store's purchase flow is open, or a purchase is being verified.</summary>
    public bool Busy => _storeOpen || _verifying;

    private IBillingBridge? Bridge => Runtime.Services.Get<IBillingBridge>();
    private IKeyValueStore Storage => Runtime.Services.Storage;

    protected override void Awake() => ClaimSingleton<PurchaseManager>();

    protected override void Start()
    {
        StartRoutine(GiveProductList());
        StartRoutine(VerifyWhenDataReady());
    }

    private IEnumerator GiveProductList()
    {
        yield return ProductListDelay;
        Bridge?.SetProductList(GemPacks.Skus);
    }

    // A purchase left from an earlier run is credited only after the login merge has decided the
    // balance, or the merge could overwrite the credited gems with the server's older copy.
    private IEnumerator VerifyWhenDataReady()
    {
        yield return Wait.Until(static () => DataManager.Instance is not { DataLoadDone: false });
        VerifyPending();
    }

    /// <summary>
    /// Buys one pack. <paramref name="onPurchaseSucceed"/> runs once the server has verified the
    /// purchase and the gems are credited; <paramref name="onPurchaseFailed"/> when the store says
    /// the purchase did not happen. A click while another purchase is in flight does nothing; a click
    /// while an earlier purchase waits for verification verifies that one instead of buying again.
    /// </summary>
    public void OnPurchaseClick(string sku, Action onPurchaseSucceed, Action onPurchaseFailed)
    {
        ArgumentNullException.ThrowIfNull(onPurchaseSucceed);
        ArgumentNullException.ThrowIfNull(onPurchaseFailed);
        var bridge = Bridge;
        if (bridge == null)
        {
            Runtime.Services.Log.Warning("no store on this device, purchase of " + sku + " not started");
            onPurchaseFailed();
            return;
        }
        if (Busy)
        {
            Runtime.Services.Log.Log("a purchase is already in flight, " + sku + " not started");
            return;
        }
        if (ReadPending() != null)
        {
            VerifyPending();
            return;
        }
        _storeOpen = true;
        // In place before the store can answer, whatever the store's timing.
        bridge.SetPurchaseSucceededCallback((boughtSku, token) => OnStorePurchased(boughtSku, token, onPurchaseSucceed));
        bridge.SetPurchaseFailedCallback(_ =>
        {
            _storeOpen = false;
            onPurchaseFailed();
        });
        bridge.Purchase(sku);
    }

    /// <summary>The shop panel opened: the prices the first time in a run, and any purchase still waiting.</summary>
    public void OnShopOpened()
    {
        if (!_pricesAsked)
        {
            _pricesAsked = true;
            GetPriceAndSet();
        }
        VerifyPending();
    }

    public void GetPriceAndSet()
    {
        _priceList = [];
        var bridge = Bridge;
        if (bridge == null) return;
        bridge.SetDetailsCallback(json =>
        {
            _priceList = ParseDetails(json);
            SetPrice();
        });
        bridge.QueryProductDetails();
    }

    /// <summary>Writes the store's price texts into the pack labels; products not listed keep what they showed.</summary>
    public void SetPrice()
    {
        var gui = InGameGuiManager.Instance;
        if (gui == null) return;
        foreach (var info in _priceList)
        {
            var label = GemPacks.Find(info.productId)?.PriceText(gui)?.GetComponent<UIText>();
            // The labels shape their own right-to-left text, so they take it as the store gives it.
            if (label != null) label.Text = info.price;
        }
    }

    /// <summary>Verifies the purchase kept on the device, if there is one and nothing is in flight.</summary>
    public void VerifyPending()
    {
        var record = ReadPending();
        if (record != null) Verify(record, null);
    }

    private List<BazarInfo> ParseDetails(string json)
    {
        try
        {
            var list = JsonSerializer.Deserialize(json, PlayerJson.Shape<List<BazarInfo?>>());
            return list == null ? [] : [.. list.OfType<BazarInfo>()];
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Runtime.Services.Log.Warning("the store's product details could not be read: " + e.Message);
            return [];
        }
    }

    // Called for every purchase the store reports, even one that arrives with no flow open: it is
    // paid for, so it is recorded and verified like any other.
    private void OnStorePurchased(string sku, string token, Action onPurchaseSucceed)
    {
        _storeOpen = false;
        var record = new PendingPurchase(sku, token);
        var earlier = ReadPending();
        if (earlier != null && earlier.Token != token)
            Runtime.Services.Log.Warning("a second unverified purchase replaces the record of " + earlier.Sku);
        Storage.SetString(PendingPurchase.Key, record.ToJson());
        Verify(record, onPurchaseSucceed);
    }

    private void Verify(PendingPurchase record, Action? onPurchaseSucceed)
    {
        if (_verifying) return;
        ConsumeIfRecorded(record);
        var server = ServerManager.Instance;
        if (server == null)
        {
            ShowMessage(GameConstants.Instance?.ErrorOccured);
            return;
        }
        _verifying = true;
        server.Purchase(record.Sku, record.Token,
            () => OnVerified(record, onPurchaseSucceed),
            () => OnRejected(record),
            OnNotVerified);
    }

    // Consuming lets the store sell the pack again, and after it the store no longer holds the
    // purchase for us: so only once the record of it is on disk, not held in memory for a full disk.
    private void ConsumeIfRecorded(PendingPurchase record)
    {
        if (_consumed.Contains(record.Token)) return;
        if (!Storage.RetryPendingWrites())
        {
            Runtime.Services.Log.Warning("purchase of " + record.Sku + " not consumed yet: its record is not on disk");
            return;
        }
        Bridge?.Consume(record.Token);
        _consumed.Add(record.Token);
    }

    private void OnVerified(PendingPurchase record, Action? onPurchaseSucceed)
    {
        _verifying = false;
        // Verified twice (a retry racing a late answer): the first answer credited it and cleared the record.
        if (ReadPending()?.Token != record.Token) return;
        switch (GemPacks.CreditVerified(record.Sku, static b => b.DeleteKey(PendingPurchase.Key)))
        {
            case GemPacks.Credit.NoPack:
                Runtime.Services.Log.Warning("the server verified " + record.Sku + ", which is no pack of this game; record dropped");
                Storage.DeleteKey(PendingPurchase.Key);
                return;
            case GemPacks.Credit.NotWritten:
                // Paid and verified, but not credited: the record stays as it is, and the next
                // verification (start, shop, a click) credits it.
                ShowMessage(GameConstants.Instance?.ErrorOccured);
                return;
        }
        // Consumed late when the record could not reach the disk before.
        ConsumeIfRecorded(record);
        SFXManager.Instance?.PurchaseSuccessful();
        onPurchaseSucceed?.Invoke();
    }

    private void OnRejected(PendingPurchase record)
    {
        _verifying = false;
        if (ReadPending()?.Token == record.Token) Storage.DeleteKey(PendingPurchase.Key);
        ShowMessage(GameConstants.Instance?.PurchaseFailedText);
    }

    private void OnNotVerified()
    {
        _verifying = false;
        ShowMessage(GameConstants.Instance?.ErrorOccured);
    }

    private PendingPurchase? ReadPending()
    {
        if (!Storage.HasKey(PendingPurchase.Key)) return null;
        var text = Storage.GetString(PendingPurchase.Key, "");
        var record = PendingPurchase.Parse(text);
        if (record == null)
        {
            // Nothing in it can ever be verified; kept, it would block every purchase.
            Runtime.Services.Log.Warning("the pending purchase record could not be read and is dropped: " + text);
            Storage.DeleteKey(PendingPurchase.Key);
        }
        return record;
    }

    private static void ShowMessage(SceneObject? template) => GameManager.Instance?.ShowErrorMessage(template);
}
