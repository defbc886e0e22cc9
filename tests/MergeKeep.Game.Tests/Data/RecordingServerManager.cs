using System.Globalization;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;

namespace MergeKeep.Game.Tests.Data;

/// <summary>
/// A scriptable server: records every call with the game time it was made at and answers on the
/// next frame as told, or keeps the callback for the test to answer later.
/// </summary>
public sealed class RecordingServerManager : ServerManager
{
    /// <summary>The connectivity answer; null keeps the question open in <see cref="PendingConnection"/>.</summary>
    public bool? Connected { get; set; }

    /// <summary>The login answer; null with <see cref="NotFound"/> false keeps it open in <see cref="PendingLogin"/>.</summary>
    public User? LoginUser { get; set; }
    public bool NotFound { get; set; }

    public Action<bool>? PendingConnection { get; private set; }
    public Action<User>? PendingLogin { get; private set; }

    public List<(double Time, string Call)> Calls { get; } = [];

    public List<string> CallNames()
    {
        var names = new List<string>();
        foreach (var c in Calls) names.Add(c.Call);
        return names;
    }

    private void Record(string call) => Calls.Add((Runtime.Time, call));

    public override void CheckInternetConnection(Action<bool> onResult)
    {
        Record("ConnectionTest");
        if (Connected is { } connected) Runtime.Post(() => onResult(connected));
        else PendingConnection = onResult;
    }

    public override void Login(Action<User> onSuccess, Action onNotFound, Action onMoved)
    {
        Record("Login");
        if (NotFound) Runtime.Post(onNotFound);
        else if (LoginUser is { } user) Runtime.Post(() => onSuccess(user));
        else PendingLogin = onSuccess;
    }

    public override void Register(string name, Action onSuccess) => Answer("Register " + name, onSuccess);

    public override void SetUserName(string name, Action onSuccess) => Answer("SetUserName " + name, onSuccess);

    public override void SetCurrency(int type, int value, Action onSuccess) =>
        Answer("SetCurrency " + type.ToString(CultureInfo.InvariantCulture) + " " + value.ToString(CultureInfo.InvariantCulture), onSuccess);

    public override void SetDeck(List<UnitInfoHolder> units, Action onSuccess) => Answer("SetDeck " + PlayerJson.Serialize(units), onSuccess);

    public override void SetItem(List<UserItem> items, Action onSuccess) => Answer("SetItem " + PlayerJson.Serialize(items), onSuccess);

    private void Answer(string call, Action onSuccess)
    {
        Record(call);
        Runtime.Post(onSuccess);
    }
}
