using System.Numerics;
using MergeKeep.Game.Scenes;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Services.Billing;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Desktop;

/// <summary>
/// The desktop's billing bridge: a store sheet drawn in the window over the game, as a phone's store
/// screen comes up over an app. It shows the pack, the store's price text, pay and cancel; pay has the
/// simulated store sign a purchase token and reports success with it, cancel reports failure. Reports
/// reach the game on the main thread at the start of the next frame, never inside the tap.
/// </summary>
internal sealed class StoreSheet : IBillingBridge
{
    public const string RootName = "StoreSheet";
    public const string PayButtonName = "StorePayButton";
    public const string CancelButtonName = "StoreCancelButton";

    private readonly SimulatedStore _store;
    private readonly IApplication _application;
    private readonly string _ratingPageUrl;
    private readonly IDebugLog _log;
    private List<string> _products = [];
    private Action<string, string>? _onSucceeded;
    private Action<string>? _onFailed;
    private Action<string>? _onDetails;
    private SceneObject? _sheet;

    public StoreSheet(SimulatedStore store, IApplication application, string ratingPageUrl, IDebugLog log)
    {
        _store = store;
        _application = application;
        _ratingPageUrl = ratingPageUrl;
        _log = log;
    }

    /// <summary>
    /// Where the game's pause goes: called with true when the sheet comes up over the game and false
    /// when it goes, as a phone sends an app to the background and back. Nothing is attached yet.
    /// </summary>
    public Action<bool>? GameGoesToBackground { get; set; }

    public bool IsOpen => _sheet is { IsRemoved: false };

    /// <summary>
    /// Opens the data directory's simulated store and registers its sheet as the game's billing
    /// bridge. The store-key setting, when given, is the public key the bridge is configured with: a
    /// key that is not this store's is named in the log, since the server would refuse every receipt.
    /// Returns the store, whose <see cref="SimulatedStore.PublicKey"/> is what a server hosted in
    /// this program takes as its store key.
    /// </summary>
    public static SimulatedStore Install(PlatformServices services, string dataDirectory, string ratingPageUrl, string? storeKeySetting = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        return Install(services, SimulatedStore.Open(dataDirectory, services.Log, services.Clock.TimeProvider), ratingPageUrl, storeKeySetting);
    }

    /// <summary>The same with a store already opened (the window opens it on another thread while it starts).</summary>
    public static SimulatedStore Install(PlatformServices services, SimulatedStore store, string ratingPageUrl, string? storeKeySetting = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(store);
        if (!string.IsNullOrWhiteSpace(storeKeySetting) && storeKeySetting.Trim() != store.PublicKey)
            services.Log.Warning("the store-key setting is not the public key of the simulated store in " + store.KeyFile + "; a server with that key refuses its receipts");
        services.Set<IBillingBridge>(new StoreSheet(store, services.Application, ratingPageUrl, services.Log));
        return store;
    }

    public void SetProductList(IReadOnlyList<string> skus) => _products = [.. skus];

    public void SetPurchaseSucceededCallback(Action<string, string> onSucceeded) => _onSucceeded = onSucceeded;

    public void SetPurchaseFailedCallback(Action<string> onFailed) => _onFailed = onFailed;

    public void SetDetailsCallback(Action<string> onDetails) => _onDetails = onDetails;

    public void Purchase(string sku)
    {
        var runtime = SceneRuntime.CurrentOrNull;
        if (runtime == null) return;
        var product = _products.Contains(sku) ? SimulatedStore.Find(sku) : null;
        if (product == null)
        {
            _log.Warning("the store does not sell " + sku);
            Report(runtime, () => _onFailed?.Invoke("unknown product"));
            return;
        }
        if (IsOpen)
        {
            Report(runtime, () => _onFailed?.Invoke("a purchase is already open"));
            return;
        }
        _sheet = Build(runtime, product);
        GameGoesToBackground?.Invoke(true);
    }

    public void Consume(string token)
    {
        if (!_store.Consume(token)) _log.Log("consume: no unconsumed purchase with that token");
    }

    public void QueryProductDetails()
    {
        var runtime = SceneRuntime.CurrentOrNull;
        if (runtime == null) return;
        var json = SimulatedStore.DetailsJson(_products);
        Report(runtime, () => _onDetails?.Invoke(json));
    }

    public void OpenRatingPage() => _application.OpenUrl(_ratingPageUrl);

    /// <summary>The pay button: the store takes the money and signs the receipt.</summary>
    public void Pay(string sku)
    {
        var runtime = SceneRuntime.CurrentOrNull;
        if (runtime == null || !IsOpen) return;
        var token = _store.Sell(sku);
        Close();
        Report(runtime, () => _onSucceeded?.Invoke(sku, token));
    }

    public void Cancel()
    {
        var runtime = SceneRuntime.CurrentOrNull;
        if (runtime == null || !IsOpen) return;
        Close();
        Report(runtime, () => _onFailed?.Invoke("cancelled"));
    }

    private void Close()
    {
        var sheet = _sheet;
        _sheet = null;
        if (sheet != null && !sheet.IsRemoved)
        {
            // Closed by pay or cancel, which report themselves.
            sheet.GetComponent<Guard>()!.OnGone = null;
            Component.Destroy(sheet);
        }
        GameGoesToBackground?.Invoke(false);
    }

    /// <summary>
    /// A sheet that goes without pay or cancel (its scene was unloaded under it) reports a failure, so
    /// the game never waits for an answer that cannot come.
    /// </summary>
    private sealed class Guard : Component
    {
        public Action? OnGone;

        protected override void OnDestroy() => OnGone?.Invoke();
    }

    // The callbacks in place when the store answers are the ones that hear it, as with the real bridge.
    private static void Report(SceneRuntime runtime, Action report) => runtime.Post(report);

    private SceneObject Build(SceneRuntime runtime, SimulatedStore.Product product)
    {
        var root = runtime.CreateRoot(RootName);
        // Above every canvas of the game, as the store's screen is above the app.
        root.AddComponent<Canvas>().SortOrder = 1000;
        root.AddComponent<UIRect>().Fill();
        root.AddComponent<Guard>().OnGone = () =>
        {
            _sheet = null;
            GameGoesToBackground?.Invoke(false);
            Report(runtime, () => _onFailed?.Invoke("closed"));
        };
        Image(root, Color.Hex("#000000aa"), "dim");
        var sheet = Ui(root, "Sheet", Bottom, Vector2.Zero, new Vector2(1100, 560), Bottom);
        Image(sheet, Color.Hex("#f4f1f8"), "panel");
        var store = Ui(sheet, "StoreName", Top, new Vector2(0, -20), new Vector2(1000, 60), Top);
        Text(store, "بازار — فروشگاه شبیه‌سازی‌شده", 34, Color.Hex("#3a7d2c"));
        var title = Ui(sheet, "Title", Top, new Vector2(0, -100), new Vector2(1000, 90), Top);
        Text(title, product.Title, 58, Palette.Dark);
        var description = Ui(sheet, "Description", Top, new Vector2(0, -190), new Vector2(1000, 60), Top);
        Text(description, product.Description, 36, Color.Hex("#5a5066"));
        var price = Ui(sheet, "Price", Top, new Vector2(0, -265), new Vector2(1000, 80), Top);
        Text(price, product.Price, 50, Palette.Dark);
        var pay = Button(sheet, PayButtonName, Bottom, new Vector2(200, 40), new Vector2(360, 120), "پرداخت", Palette.Green, Bottom);
        pay.AddListener(() => Pay(product.Sku));
        var cancel = Button(sheet, CancelButtonName, Bottom, new Vector2(-200, 40), new Vector2(360, 120), "انصراف", Palette.Red, Bottom);
        cancel.AddListener(Cancel);
        return root;
    }
}
