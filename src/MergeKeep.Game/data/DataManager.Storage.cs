using System.Globalization;
using System.Text;
using MergeKeep.Game.Battle;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Data;

// Device storage: the write-through saves, the loads with their migration from the first plain
// format, and the Base64 wrapping of the values the server also holds.
public sealed partial class DataManager
{
    // ---- save ----

    public void SaveUserNameInDevice() => Storage.SetString(UserNameKey, _userName);

    public void SaveCoinInDevice() => WriteWrapped(Storage, CoinKey, Decimal(_coin));

    public void SaveGemInDevice() => WriteWrapped(Storage, GemKey, Decimal(_gem));

    public void SaveStageInDevice() => WriteWrapped(Storage, StageKey, Decimal(_stage));

    public void SaveUnitsInDevice() => WriteWrapped(Storage, UnitsKey, PlayerJson.Serialize(_units));

    public void SaveItemsInDevice() => WriteWrapped(Storage, ItemsKey, PlayerJson.Serialize(_userItems));

    public void SaveMusicInDevice() => Storage.SetFloat(MusicKey, _musicValue);

    // ---- load ----

    // Each load is a start-up step of its own: whatever a stored value does to it (a number out of
    // range, text that is not valid UTF-16, a parser that throws), that one field takes its default
    // with a log line and the start goes on.
    public void LoadCoinFromDevice() => _coin = Guarded(CoinKey, DefaultCoin, () => AtLeast(CoinKey, LoadNumber(CoinKey, DefaultCoin), 0));

    public void LoadGemFromDevice() => _gem = Guarded(GemKey, DefaultGem, () => AtLeast(GemKey, LoadNumber(GemKey, DefaultGem), 0));

    public void LoadStageFromDevice() => _stage = Guarded(StageKey, DefaultStage, () => AtLeast(StageKey, LoadNumber(StageKey, DefaultStage), MinStage));

    // Records the field cannot hold are kept as they are: the battle does not place them (GameManager.Roster).
    public void LoadUnitsFromDevice() => _units = Guarded(UnitsKey, null, () => LoadList<UnitInfoHolder>(UnitsKey)) ?? [];

    // An item stored without a name reads as empty text (the wire's reader leaves it null).
    public void LoadItemsFromDevice() => _userItems = Guarded(ItemsKey, null, () => LoadList<UserItem>(ItemsKey, UserItem.Named)) ?? [];

    public void LoadMusicFromDevice() => _musicValue = Guarded(MusicKey, DefaultMusic, ReadMusic);

    public void LoadUserName() => _userName = Guarded(UserNameKey, DefaultUserName, ReadUserName);

    public void LoadLastLogin()
    {
        var loaded = Guarded<DateTimeOffset?>(LastLoginKey, null, () => ReadLastLogin());
        _lastLogin = loaded ?? Yesterday();
    }

    private T Guarded<T>(string key, T fallback, Func<T> load)
    {
        try
        {
            return load();
        }
        catch (Exception e)
        {
            Log.Error("start-up: loading \"" + key + "\" failed, using the default: " + e);
            return fallback;
        }
    }

    // A count below the lowest the game plays with (a negative coin count, stage 0) reads as that lowest.
    private int AtLeast(string key, int value, int lowest)
    {
        if (value >= lowest) return value;
        Log.Warning("stored \"" + key + "\" is " + Decimal(value) + ", read as " + Decimal(lowest));
        return lowest;
    }

    // A plain value of the first format is a native string and may hold half a surrogate pair,
    // which the JSON reader cannot even take in (and nothing could write back or send): such a half
    // is replaced as the UTF-8 encoder would replace it, and the rest of the value is read.
    /// <summary>The text itself when it is valid UTF-16; otherwise a copy with each lone surrogate replaced by U+FFFD.</summary>
    public static string ValidText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var broken = false;
        for (var i = 0; i < text.Length && !broken; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) broken = true;
        }
        return broken ? Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)) : text;
    }

    private float ReadMusic()
    {
        var value = Storage.HasKey(MusicKey) ? Storage.GetFloat(MusicKey, DefaultMusic) : DefaultMusic;
        if (!float.IsFinite(value))
        {
            Unreadable(MusicKey, value.ToString(CultureInfo.InvariantCulture));
            value = DefaultMusic;
        }
        // The mixer takes the volume as a share of full; anything past the ends is the nearest end.
        return Math.Clamp(value, 0f, 1f);
    }

    private string ReadUserName() =>
        Storage.HasKey(UserNameKey) ? Storage.GetString(UserNameKey, DefaultUserName) : DefaultUserName;

    private DateTimeOffset ReadLastLogin()
    {
        var offset = Runtime.Services.Clock.Now.Offset;
        if (TryReadDate(LoadItem(Storage, LastLoginKey), offset, out var value))
        {
            if (!IsNewVersionCodec()) DeletePlain(LastLoginKey);
            return value;
        }
        if (IsNewVersionCodec()) return Yesterday();
        var plain = Storage.HasKey(LastLoginKey) ? Storage.GetString(LastLoginKey, "") : "";
        var lastLogin = TryReadDate(plain, offset, out value) ? value : Yesterday();
        WriteWrapped(Storage, LastLoginKey, PlayerJson.FormatDateTime(lastLogin));
        DeletePlain(LastLoginKey);
        return lastLogin;
    }

    // Migration rule shared by every value: a wrapped copy that reads back wins (an earlier run may
    // have written it and died before deleting the plain key); otherwise the plain value is copied
    // to its wrapped key first and only then deleted, so a kill at any point leaves one readable copy.
    private int LoadNumber(string key, int fallback)
    {
        if (TryReadNumber(LoadItem(Storage, key), key, out var value))
        {
            if (!IsNewVersionCodec()) DeletePlain(key);
            return value;
        }
        if (IsNewVersionCodec()) return fallback;
        value = Storage.HasKey(key) ? Storage.GetInt(key, fallback) : fallback;
        WriteWrapped(Storage, key, Decimal(value));
        DeletePlain(key);
        return value;
    }

    // repair sees the list before the migration writes its wrapped copy.
    private List<T> LoadList<T>(string key, Func<List<T>, List<T>>? repair = null) where T : class
    {
        if (TryReadListText(LoadItem(Storage, key), key, out List<T> list))
        {
            if (!IsNewVersionCodec()) DeletePlain(key);
            return repair == null ? list : repair(list);
        }
        if (IsNewVersionCodec()) return [];
        var plain = Storage.HasKey(key) ? Storage.GetString(key, "") : "";
        if (!TryReadListText(plain, key, out list)) list = [];
        if (repair != null) list = repair(list);
        WriteWrapped(Storage, key, PlayerJson.Serialize(list));
        DeletePlain(key);
        return list;
    }

    private void DeletePlain(string key)
    {
        if (Storage.HasKey(key)) Storage.DeleteKey(key);
    }

    private bool TryReadNumber(string text, string key, out int value)
    {
        value = 0;
        if (text.Length == 0) return false;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        Unreadable(key, text);
        return false;
    }

    private bool TryReadListText<T>(string text, string key, out List<T> list) where T : class
    {
        list = [];
        if (text.Length == 0) return false;
        text = ValidText(text);
        if (PlayerJson.TryReadList(text, out list, out var error)) return true;
        Unreadable(key, text + " (" + error + ")");
        return false;
    }

    private bool TryReadDate(string text, TimeSpan offset, out DateTimeOffset value)
    {
        value = default;
        if (text.Length == 0) return false;
        text = ValidText(text);
        if (PlayerJson.TryParseDateTime(text, offset, out value)) return true;
        Unreadable(LastLoginKey, text);
        return false;
    }

    private void Unreadable(string key, string text) =>
        Log.Warning("stored \"" + key + "\" could not be read, using the default: " + text);

    private DateTimeOffset Yesterday() => Runtime.Services.Clock.Now.AddDays(-1);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    // ---- codec ----

    /// <summary>
    /// Whether the device is on the wrapped format. Decided once a run, so every load of the run
    /// takes the same path. A device counts as migrated only when no first-format key is left:
    /// looking at "coin" alone would skip the rest after a start that died half way.
    /// </summary>
    public bool IsNewVersionCodec()
    {
        if (_upgradeLoaded) return _upgraded;
        _upgraded = LoadItem(Storage, NewCodecKey).Length > 0;
        if (!_upgraded)
        {
            var anyPlain = false;
            foreach (var key in FirstFormatKeys)
                if (Storage.HasKey(key)) anyPlain = true;
            if (!anyPlain) _upgraded = true;
        }
        _upgradeLoaded = true;
        return _upgraded;
    }

    public void AllUpgraded() => WriteWrapped(Storage, NewCodecKey, "True");

    // ---- wrapped storage ----

    /// <summary>Writes a value the server also holds: key and value as Base64 of their UTF-8 bytes.</summary>
    public static void SaveItem(string key, string value) => WriteWrapped(SceneRuntime.Current.Services.Storage, key, value);

    /// <summary>Reads a wrapped value; empty text when nothing (or nothing readable) is stored.</summary>
    public static string LoadItem(string key) => LoadItem(SceneRuntime.Current.Services.Storage, key);

    private static void WriteWrapped(IKeyValueStore storage, string key, string value) =>
        storage.SetString(Wrap(key), Wrap(value));

    private static string LoadItem(IKeyValueStore storage, string key)
    {
        var stored = storage.GetString(Wrap(key), "");
        if (stored.Length == 0) return "";
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(stored));
        }
        catch (FormatException)
        {
            SceneRuntime.CurrentOrNull?.Services.Log.Warning("stored \"" + key + "\" is not Base64, treated as missing: " + stored);
            return "";
        }
    }

    private static string Wrap(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
