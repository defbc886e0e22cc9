using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using MergeKeep.Game.Battle;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services.Http;

namespace MergeKeep.Game.Data;

/// <summary>
/// The client of the game's own server: one operation per endpoint, each building its URL and body,
/// sending through <see cref="RequestManager"/> and turning the status into one typed callback.
/// Codes an operation does not list call nothing, and a 200 whose body does not parse counts as such
/// a code. With no server configured (tests, the headless host, an offline start) nothing is sent:
/// the connectivity test answers "offline" and every call only leaves a line in the debug log. The
/// operations are virtual so a test can stand in for the server and answer as it likes.
/// </summary>
public class ServerManager : Component
{
    public enum CurrencyType
    {
        Coin = 0,
        Gem = 1,
    }

    /// <summary>What a gift code pays; the server may name the currency by number or by name.</summary>
    public sealed class Gift
    {
        [JsonConverter(typeof(JsonStringEnumConverter<CurrencyType>))]
        public CurrencyType Currency { get; set; }
        public int Amount { get; set; }
    }

#pragma warning disable IDE1006 // the wire names of the request bodies
    public sealed record RegisterStruct(string deviceId, string name);
    public sealed record SetItemStruct(List<UserItem> items);
    public sealed record TilesStruct(List<UserTile> userTiles);
    public sealed record Deck(List<UnitInfoHolder> deck);
    public sealed record CurrencyStruct(int currencyType, int amount);
    public sealed record ChangeNameStruct(string name);
    public sealed record GiftCode(string code);
    public sealed record PurchaseStruct(string shopName, string token);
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
        GetList("MyLeaderboard", onSucceed, onFailed);

    public virtual void GetLeaderBoard(Action<List<LeaderBoard>> onSucceed) => GetLeaderBoard(onSucceed, static () => { });

    /// <summary>As <see cref="GetLeaderBoard(Action{List{LeaderBoard}})"/>, also telling when no list came (any answer but a readable 200).</summary>
    public virtual void GetLeaderBoard(Action<List<LeaderBoard>> onSucceed, Action onFailed) =>
        GetList("Leaderboard", onSucceed, onFailed);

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
            if (code == 200 && TryParse<List<LeaderBoard>>(text, out var list)) onSucceed(PlayerJson.WithoutNulls(list));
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
        Request.Send(RequestMethod.GET, URI + "ConnectionTest", (code, _) => onResult(code == 200), "", "");
    }

    public virtual void Login(Action<User> onSuccess, Action onNotFound)
    {
        if (!IsOnline)
        {
            NotSent("Login");
            return;
        }
        Send(RequestMethod.GET, "Login", "", (code, text) =>
        {
            if (code == 404) onNotFound();
            else if (code == 200 && TryParse<User>(text, out var user)) onSuccess(user);
        });
    }

    public virtual void Register(string name, Action onSuccess) =>
        Post("Register", new RegisterStruct(DeviceId, name ?? ""), onSuccess, "Register " + name);

    public virtual void SetUserName(string name, Action onSuccess) =>
        Post("User/ChangeName", new ChangeNameStruct(name ?? ""), onSuccess, "User/ChangeName " + name);

    public virtual void SetCurrency(int type, int value, Action onSuccess) =>
        Post("SetCurrency", new CurrencyStruct(type, value), onSuccess,
            "SetCurrency " + type.ToString(CultureInfo.InvariantCulture) + " " + value.ToString(CultureInfo.InvariantCulture));

    public virtual void SetDeck(List<UnitInfoHolder> units, Action onSuccess) =>
        Post("ChangeDeck", new Deck(units), onSuccess, "ChangeDeck " + units.Count.ToString(CultureInfo.InvariantCulture) + " units");

    public virtual void SetItem(List<UserItem> items, Action onSuccess) =>
        Post("SetItems", new SetItemStruct(items), onSuccess, "SetItems " + items.Count.ToString(CultureInfo.InvariantCulture) + " items");

    /// <summary>Offered by the server; no flow of the game calls it.</summary>
    public virtual void SetTile(List<UserTile> userTiles, Action onSucceed) =>
        Post("SetTiles", new TilesStruct(userTiles), onSucceed, "SetTiles " + userTiles.Count.ToString(CultureInfo.InvariantCulture) + " tiles");

    // ---- gift codes and purchases ----

    /// <summary>200 pays the gift, 201 the code was used, 404 no such code, anything else (or no answer) failed.</summary>
    public virtual void SetCode(string code, Action<Gift> onSucceed, Action onUsed, Action onWrongCode, Action onFail)
    {
        code ??= "";
        Runtime.Services.Log.Log("request : " + code);
        if (!IsOnline)
        {
            NotSent("User/SetGiftCode");
            Runtime.Post(onFail);
            return;
        }
        Send(RequestMethod.POST, "User/SetGiftCode", PlayerJson.Serialize(new GiftCode(code)), (status, text) =>
        {
            Runtime.Services.Log.Log("response : " + status.ToString(CultureInfo.InvariantCulture));
            switch (status)
            {
                case 200 when TryParse<Gift>(text, out var gift): onSucceed(gift); break;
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
            NotSent("Shop/Purchase " + sku);
            Runtime.Post(onError);
            return;
        }
        Send(RequestMethod.POST, "Shop/Purchase", PlayerJson.Serialize(new PurchaseStruct(sku ?? "", token ?? "")), (status, _) =>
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

    private void Post<T>(string path, T body, Action onSuccess, string what)
    {
        if (!IsOnline)
        {
            NotSent(what);
            return;
        }
        Send(RequestMethod.POST, path, PlayerJson.Serialize(body), (code, _) =>
        {
            if (code == 200) onSuccess();
        });
    }

    private static bool TryParse<T>(string text, out T value) where T : class
    {
        var shape = PlayerJson.Shape<T>();
        try
        {
            var parsed = JsonSerializer.Deserialize(text, shape);
            value = parsed!;
            return parsed != null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            value = null!;
            return false;
        }
    }

    private void NotSent(string what) => Runtime.Services.Log.Log("server offline, not sent: " + what);
}
