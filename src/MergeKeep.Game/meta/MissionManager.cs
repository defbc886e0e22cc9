using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Meta;

/// <summary>
/// The eight daily missions: the list of the day, progress from purchases, kills and ads, and the
/// claim that pays a mission's reward. The list lives on the device only, under its own plain key.
/// </summary>
public sealed class MissionManager : Component
{
    public enum MissionType
    {
        Login = 0,
        Buy10Units = 1,
        Buy100Units = 2,
        Kill10Enemies = 3,
        Kill100Enemies = 4,
        Watch1Ad = 5,
        Watch10Ad = 6,
        AllMissionsDone = 7,
    }

    public enum CurrencyType
    {
        Gem = 0,
        Coin = 1,
    }

    public const string StorageKey = "missions";
    public const int MissionCount = 8;

    /// <summary>What each mission pays, by type.</summary>
    public static readonly (CurrencyType Currency, int Amount)[] Rewards =
    [
        (CurrencyType.Coin, 50),
        (CurrencyType.Coin, 100),
        (CurrencyType.Gem, 10),
        (CurrencyType.Coin, 200),
        (CurrencyType.Gem, 10),
        (CurrencyType.Coin, 500),
        (CurrencyType.Gem, 10),
        (CurrencyType.Gem, 20),
    ];

    public static MissionManager? Instance => SceneRuntime.CurrentOrNull?.Instances.Get<MissionManager>();

    private List<Mission> _missions = DefineMissions();

    /// <summary>Today's eight missions in type order.</summary>
    public IReadOnlyList<Mission> Missions => _missions;

    protected override void Awake() => ClaimSingleton<MissionManager>();

    protected override void Start() => StartOfDay();

    // ---- the start of the day ----

    private void StartOfDay()
    {
        var data = DataManager.Instance;
        var now = Runtime.Services.Clock.Now;
        var last = data?.LastLogin ?? now.AddDays(-1);
        var lastLocal = last.ToOffset(now.Offset);
        if (lastLocal.Year == now.Year && lastLocal.Month == now.Month && lastLocal.Day == now.Day && LoadMissionsFromDevice())
        {
            SetAllValues();
        }
        else
        {
            // A new day, or a list of today that cannot be read back: the day starts over, which is
            // better than leaving the cards without a record to show.
            _missions = DefineMissions();
            SetLoginTrue();
        }
        if (data != null) data.LastLogin = now;
    }

    private static List<Mission> DefineMissions()
    {
        var list = new List<Mission>(MissionCount);
        for (var i = 0; i < MissionCount; i++) list.Add(new Mission((MissionType)i, 0, false, false));
        return list;
    }

    private void SetLoginTrue()
    {
        var login = Find(MissionType.Login);
        login.Count = 1;
        login.Done = SetCard(MissionType.Login, 1, false);
        ShowBadge(true);
        MissionCompleted();
        SaveMissionsInDevice();
    }

    // ---- progress ----

    public void BoughtUnit() => Advance(MissionType.Buy10Units, MissionType.Buy100Units);
    public void KilledEnemy() => Advance(MissionType.Kill10Enemies, MissionType.Kill100Enemies);
    public void WatchedAd() => Advance(MissionType.Watch1Ad, MissionType.Watch10Ad);

    // Both counts advance together until the small mission is done, then only the big one, and
    // nothing moves (or is stored) once both are done.
    private void Advance(MissionType smallType, MissionType bigType)
    {
        var small = Find(smallType);
        var big = Find(bigType);
        if (!small.Done)
        {
            small.Count++;
            big.Count++;
            var smallDone = SetCard(smallType, small.Count, false);
            SetCard(bigType, big.Count, false);
            small.Done = smallDone;
            if (small.Done)
            {
                ShowBadge(true);
                MissionCompleted();
            }
            SaveMissionsInDevice();
            return;
        }
        if (big.Done) return;
        big.Count++;
        big.Done = SetCard(bigType, big.Count, false);
        if (big.Done)
        {
            ShowBadge(true);
            MissionCompleted();
        }
        SaveMissionsInDevice();
    }

    /// <summary>One of the seven other missions became done.</summary>
    private void MissionCompleted()
    {
        var all = Find(MissionType.AllMissionsDone);
        all.Count++;
        all.Done = SetCard(MissionType.AllMissionsDone, all.Count, false);
        if (all.Done) ShowBadge(true);
        SaveMissionsInDevice();
    }

    // ---- claims ----

    /// <summary>Pays a mission's reward and marks it claimed; the card has already checked it may.</summary>
    public void Claim(MissionType missionType)
    {
        if (Enum.IsDefined(missionType))
        {
            var (currency, amount) = Rewards[(int)missionType];
            GenerateReward(CardStart(missionType), currency, amount);
            Find(missionType).Claimed = true;
            SaveMissionsInDevice();
        }
        if (!AnythingToClaim()) ShowBadge(false);
    }

    public bool AnythingToClaim()
    {
        foreach (var m in _missions)
            if (m.Done && !m.Claimed) return true;
        return false;
    }

    /// <summary>Brings every card and the badge in line with the list (a same-day start).</summary>
    public void SetAllValues()
    {
        for (var i = 0; i < MissionCount; i++)
        {
            var m = Find((MissionType)i);
            SetCard(m.MissionType, m.Count, m.Claimed);
        }
        ShowBadge(AnythingToClaim());
    }

    /// <summary>
    /// Coins come as pickups of a tenth of the reward each, gems one pickup per gem, all from the
    /// card's bar.
    /// </summary>
    public static void GenerateReward(Vector3 startPos, CurrencyType currency, int amount)
    {
        if (amount <= 0) return;
        if (currency == CurrencyType.Coin)
        {
            var each = Math.Max(1, amount / 10);
            RewardBurst.Coins(startPos, (amount + each - 1) / each, each);
        }
        else
        {
            RewardBurst.Gems(startPos, amount);
        }
    }

    // ---- storage ----

    /// <summary>The list as the plain JSON array stored under "missions".</summary>
    public static string ToJson(IReadOnlyList<Mission> missions)
    {
        var sb = new StringBuilder(64 * missions.Count);
        sb.Append('[');
        for (var i = 0; i < missions.Count; i++)
        {
            var m = missions[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"MissionType\":").Append(((int)m.MissionType).ToString(CultureInfo.InvariantCulture))
              .Append(",\"Count\":").Append(m.Count.ToString(CultureInfo.InvariantCulture))
              .Append(",\"Done\":").Append(m.Done ? "true" : "false")
              .Append(",\"Claimed\":").Append(m.Claimed ? "true" : "false")
              .Append('}');
        }
        return sb.Append(']').ToString();
    }

    /// <summary>
    /// Reads a stored list back; null unless it holds exactly one record of each type (anything else
    /// would leave a card without its mission).
    /// </summary>
    public static List<Mission>? FromJson(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var byType = new Mission?[MissionCount];
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) return null;
                if (!e.TryGetProperty("MissionType", out var t) || !t.TryGetInt32(out var type)) return null;
                if (type < 0 || type >= MissionCount || byType[type] != null) return null;
                var count = e.TryGetProperty("Count", out var c) && c.TryGetInt32(out var n) ? Math.Max(0, n) : 0;
                var done = e.TryGetProperty("Done", out var d) && d.ValueKind == JsonValueKind.True;
                var claimed = e.TryGetProperty("Claimed", out var k) && k.ValueKind == JsonValueKind.True;
                byType[type] = new Mission((MissionType)type, count, done, claimed);
            }
            var list = new List<Mission>(MissionCount);
            foreach (var m in byType)
            {
                if (m == null) return null;
                list.Add(m);
            }
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void SaveMissionsInDevice() => Runtime.Services.Storage.SetString(StorageKey, ToJson(_missions));

    private bool LoadMissionsFromDevice()
    {
        var storage = Runtime.Services.Storage;
        if (!storage.HasKey(StorageKey))
        {
            Runtime.Services.Log.Log("missions: no list stored for today, starting the day over");
            return false;
        }
        var list = FromJson(storage.GetString(StorageKey, ""));
        if (list == null)
        {
            Runtime.Services.Log.Log("missions: the stored list cannot be read, starting the day over");
            return false;
        }
        _missions = list;
        return true;
    }

    // ---- cards and badge ----

    private Mission Find(MissionType type)
    {
        foreach (var m in _missions)
            if (m.MissionType == type) return m;
        // Only a list built elsewhere could lack a type; keep the rules running on a fresh record.
        var fresh = new Mission(type, 0, false, false);
        _missions.Add(fresh);
        return fresh;
    }

    private static bool SetCard(MissionType type, int value, bool claimed) =>
        Card(type)?.SetValue(value, claimed) ?? false;

    private static Vector3 CardStart(MissionType type)
    {
        var card = Card(type);
        return card?.slider != null ? card.slider.WorldPosition() : Vector3.Zero;
    }

    public static MissionPanelCardManager? Card(MissionType type)
    {
        var gui = InGameGuiManager.Instance;
        if (gui == null) return null;
        var o = type switch
        {
            MissionType.Login => gui.missionCardLogin,
            MissionType.Buy10Units => gui.missionCardBuy10Units,
            MissionType.Buy100Units => gui.missionCardBuy100Units,
            MissionType.Kill10Enemies => gui.missionCardKill10Enemies,
            MissionType.Kill100Enemies => gui.missionCardKill100Enemies,
            MissionType.Watch1Ad => gui.missionCardWatch1Ad,
            MissionType.Watch10Ad => gui.missionCardWatch10Ad,
            MissionType.AllMissionsDone => gui.missionCardCompleteAll,
            _ => null,
        };
        return o?.GetComponent<MissionPanelCardManager>();
    }

    private static void ShowBadge(bool show)
    {
        var button = InGameGuiManager.Instance?.missionsButton?.GetComponent<MissionButtonManager>();
        if (button == null) return;
        if (show) button.ReadyToClaim();
        else button.NothingToClaim();
    }
}
