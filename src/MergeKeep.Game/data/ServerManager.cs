using System.Globalization;
using System.Text.Json.Serialization.Metadata;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services.Http;

namespace MergeKeep.Game.Data;

/// <summary>
/// The client of the game's own server: one operation per endpoint, each building its URL and body,
/// sending through <see cref="RequestManager"/> and turning the status into one typed callback.
/// Codes an operation does not list call nothing, and a 200 whose body does not parse counts as such
/// a code. With no server configured (tests, the headless host, an offline start) nothing is sent:
/// the connectivity test answers "offline" and every call only leaves a line in the debug log. The
/// operations are virtual so a test can stand in for the server and answer as it likes. The records,
/// their JSON and the paths are the wire's (<see cref="WireJson"/>, <see cref="Endpoints"/>), shared
/// with the server; the bodies go under their names here too.
/// </summary>
public partial class ServerManager : Component
{
    public enum CurrencyType
    {
        Coin = 0,
        Gem = 1,
    }

    /// <summary>What a gift code pays, as the game hands it on: the wire's <see cref="MergeKeep.Protocol.Gift"/> with its currency typed.</summary>
    public sealed class Gift
    {
        public CurrencyType Currency { get; set; }
        public int Amount { get; set; }
    }

#pragma warning disable IDE1006 // the wire names of the request bodies
    public sealed record RegisterStruct(string deviceId, string name) : MergeKeep.Protocol.RegisterStruct(deviceId, name);
    public sealed record SetItemStruct(List<UserItem> items) : MergeKeep.Protocol.SetItemStruct(items);
    public sealed record TilesStruct(List<UserTile> userTiles) : MergeKeep.Protocol.TilesStruct(userTiles);
    public sealed record Deck(List<UnitInfoHolder> deck) : MergeKeep.Protocol.Deck(deck);
    public sealed record CurrencyStruct(int currencyType, int amount) : MergeKeep.Protocol.CurrencyStruct(currencyType, amount);
    public sealed record ChangeNameStruct(string name) : MergeKeep.Protocol.ChangeNameStruct(name);
    public sealed record GiftCode(string code) : MergeKeep.Protocol.GiftCode(code);
    public sealed record PurchaseStruct(string shopName, string token) : MergeKeep.Protocol.PurchaseStruct(shopName, token);
#pragma warning restore IDE1006

    public static ServerManager? Instance => SceneRuntime.CurrentOrNull?.Instances.Get<ServerManager>();

    // The deployment setting, read at each call: the desktop program may learn where its own
    // in-process server listens only after the game has started. Empty keeps the client offline.
    private string URI => Runtime.Services.Get<GameServerSettings>()?.BaseUrl ?? "";

    /// <summary>True when a server is configured and requests go out.</summary>
    public bool IsOnline => URI.Length > 0;

    // The loading scene may be opened again; the first client lives on, a later one goes. The signed
    // transport lives on the same object.
    protected override void Awake()
    {
        if (!ClaimSingleton<ServerManager>()) return;
        if (GameObject.GetComponent<RequestManager>() == null) GameObject.AddComponent<RequestManager>();
    }

    private string DeviceId => Runtime.Services.Device.DeviceUniqueIdentifier;

    // ---- leaderboard ----

    public virtual void GetMyLeaderBoard(Action<List<LeaderBoard>> onSucceed) => GetMyLeaderBoard(onSucceed, static () => { });

    /// <summary>As <see cref="GetMyLeaderBoard(Action{List{LeaderBoard}})"/>, also telling when no list came.</summary>
    public virtual void GetMyLeaderBoard(Action<List<LeaderBoard>> onSucceed, Action onFailed) =>
        GetList(Endpoints.MyLeaderboard, onSucceed, onFailed);

    public virtual void GetLeaderBoard(Action<List<LeaderBoard>> onSucceed) => GetLeaderBoard(onSucceed, static () => { });

    /// <summary>As <see cref="GetLeaderBoard(Action{List{LeaderBoard}})"/>, also telling when no list came (any answer but a readable 200).</summary>
    public virtual void GetLeaderBoard(Action<List<LeaderBoard>> onSucceed, Action onFailed) =>
        GetList(Endpoints.Leaderboard, onSucceed, onFailed);

    private void GetList(string path, Action<List<LeaderBoard>> onSucceed, Action onFailed)
    {
        if (!IsOnline)
        {
            NotSent(path);
            Runtime.Post(onFailed);
            return;
        }
        Send(RequestMethod.GET, path, "", (code, text) =>
        {
            if (code == 200 && WireJson.TryRead(text, Wire.ListLeaderBoard, out var list)) onSucceed(WireJson.WithoutNulls(list));
            else onFailed();
        });
    }

    // ---- identity and sync ----

    /// <summary>Answers on a later frame, never inside the call, as a real request would. Only 200 is connected.</summary>
    public virtual void CheckInternetConnection(Action<bool> onResult)
    {
        if (!IsOnline)
        {
            Runtime.Post(() => onResult(false));
            return;
        }
        Request.Send(RequestMethod.GET, URI + Endpoints.ConnectionTest, (code, _) => onResult(code == 200), "", "");
    }

    public void Login(Action<User> onSuccess, Action onNotFound) => Login(onSuccess, onNotFound, static () => { });

    /// <summary>As <see cref="Login(Action{User}, Action)"/>; <paramref name="onMoved"/> when this device's progress was moved to another.</summary>
    public virtual void Login(Action<User> onSuccess, Action onNotFound, Action onMoved)
    {
        if (!IsOnline)
        {
            NotSent(Endpoints.Login);
            return;
        }
        Send(RequestMethod.GET, Endpoints.Login, "", (code, text) =>
        {
            if (code == 404) onNotFound();
            else if (code == TransferCodes.MovedStatus) onMoved();
            else if (code == 200 && WireJson.TryRead(text, Wire.User, out var user)) onSuccess(user);
        });
    }

    public virtual void Register(string name, Action onSuccess) =>
        Post(Endpoints.Register, Body(new RegisterStruct(DeviceId, name ?? ""), Wire.RegisterStruct), onSuccess, "Register " + name);

    public virtual void SetUserName(string name, Action onSuccess) =>
        Post(Endpoints.ChangeName, Body(new ChangeNameStruct(name ?? ""), Wire.ChangeNameStruct), onSuccess, Endpoints.ChangeName + " " + name);

    public virtual void SetCurrency(int type, int value, Action onSuccess) =>
        Post(Endpoints.SetCurrency, Body(new CurrencyStruct(type, value), Wire.CurrencyStruct), onSuccess,
            Endpoints.SetCurrency + " " + type.ToString(CultureInfo.InvariantCulture) + " " + value.ToString(CultureInfo.InvariantCulture));

    public virtual void SetDeck(List<UnitInfoHolder> units, Action onSuccess) =>
        Post(Endpoints.ChangeDeck, Body(new Deck(units), Wire.Deck), onSuccess, Endpoints.ChangeDeck + " " + units.Count.ToString(CultureInfo.InvariantCulture) + " units");

    public virtual void SetItem(List<UserItem> items, Action onSuccess) =>
        Post(Endpoints.SetItems, Body(new SetItemStruct(items), Wire.SetItemStruct), onSuccess, Endpoints.SetItems + " " + items.Count.ToString(CultureInfo.InvariantCulture) + " items");

    /// <summary>Offered by the server; no flow of the game calls it.</summary>
    public virtual void SetTile(List<UserTile> userTiles, Action onSucceed) =>
        Post(Endpoints.SetTiles, Body(new TilesStruct(userTiles), Wire.TilesStruct), onSucceed, Endpoints.SetTiles + " " + userTiles.Count.ToString(CultureInfo.InvariantCulture) + " tiles");

    // ---- gift codes and purchases ----

    /// <summary>200 pays the gift, 201 the code was used, 404 no such code, anything else (or no answer) failed.</summary>
    public virtual void SetCode(string code, Action<Gift> onSucceed, Action onUsed, Action onWrongCode, Action onFail)
    {
        code ??= "";
        Runtime.Services.Log.Log("request : " + code);
        if (!IsOnline)
        {
            NotSent(Endpoints.SetGiftCode);
            Runtime.Post(onFail);
            return;
        }
        Send(RequestMethod.POST, Endpoints.SetGiftCode, Body(new GiftCode(code), Wire.GiftCode), (status, text) =>
        {
            Runtime.Services.Log.Log("response : " + status.ToString(CultureInfo.InvariantCulture));
            switch (status)
            {
                case 200 when WireJson.TryRead(text, Wire.Gift, out var gift):
                    onSucceed(new Gift { Currency = (CurrencyType)gift.Currency, Amount = gift.Amount });
                    break;
                case 201: onUsed(); break;
                case 404: onWrongCode(); break;
                default: onFail(); break;
            }
        });
    }

    /// <summary>200 verified, 403 refused, anything else (or no answer) an error: the purchase stays unsettled.</summary>
    public virtual void Purchase(string sku, string token, Action onSucceed, Action onFailed, Action onError)
    {
        if (!IsOnline)
        {
            NotSent(Endpoints.Purchase + " " + sku);
            Runtime.Post(onError);
            return;
        }
        Send(RequestMethod.POST, Endpoints.Purchase, Body(new PurchaseStruct(sku ?? "", token ?? ""), Wire.PurchaseStruct), (status, _) =>
        {
            Runtime.Services.Log.Log("response : " + status.ToString(CultureInfo.InvariantCulture));
            if (status == 200) onSucceed();
            else if (status == 403) onFailed();
            else onError();
        });
    }

    // ---- plumbing ----

    private RequestManager Request => GameObject.GetComponent<RequestManager>() ?? GameObject.AddComponent<RequestManager>();

    private void Send(RequestMethod method, string path, string body, Action<long, string> handler) =>
        Request.Send(method, URI + path, handler, DeviceId, body);

    private static WireJsonContext Wire => WireJson.Context;

    private static string Body<T>(T body, JsonTypeInfo<T> type) => WireJson.Serialize(body, type);

    private void Post(string path, string body, Action onSuccess, string what)
    {
        if (!IsOnline)
        {
            NotSent(what);
            return;
        }
        Send(RequestMethod.POST, path, body, (code, _) =>
        {
            if (code == 200) onSuccess();
        });
    }

    private void NotSent(string what) => Runtime.Services.Log.Log("server offline, not sent: " + what);
}
