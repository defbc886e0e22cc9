using System.Globalization;
using MergeKeep.Game.Battle;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Data;

/// <summary>
/// The client of the game's own server. Until the signed transport is in, it talks to nobody: the
/// connectivity test answers "offline" and every call only leaves a line in the debug log, so the
/// game runs on the device data alone. The operations are virtual so a test can stand in for the
/// server and answer as it likes.
/// </summary>
public class ServerManager : Component
{
    public static ServerManager? Instance => SceneRuntime.CurrentOrNull?.Instances.Get<ServerManager>();

    // The loading scene may be opened again; the first client lives on, a later one goes.
    protected override void Awake() => ClaimSingleton<ServerManager>();

    /// <summary>Answers on a later frame, never inside the call, as a real request would.</summary>
    public virtual void CheckInternetConnection(Action<bool> onResult)
    {
        Runtime.Post(() => onResult(false));
    }

    public virtual void Login(Action<User> onSuccess, Action onNotFound) => NotSent("Login");

    public virtual void Register(string name, Action onSuccess) => NotSent("Register " + name);

    public virtual void SetUserName(string name, Action onSuccess) => NotSent("User/ChangeName " + name);

    public virtual void SetCurrency(int type, int value, Action onSuccess) =>
        NotSent("SetCurrency " + type.ToString(CultureInfo.InvariantCulture) + " " + value.ToString(CultureInfo.InvariantCulture));

    public virtual void SetDeck(List<UnitInfoHolder> units, Action onSuccess) =>
        NotSent("ChangeDeck " + units.Count.ToString(CultureInfo.InvariantCulture) + " units");

    public virtual void SetItem(List<UserItem> items, Action onSuccess) =>
        NotSent("SetItems " + items.Count.ToString(CultureInfo.InvariantCulture) + " items");

    private void NotSent(string what) => Runtime.Services.Log.Log("server offline, not sent: " + what);
}
