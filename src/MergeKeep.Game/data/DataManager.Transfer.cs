using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Data;

// Progress taken to another computer: this device takes a moved record in as a whole, or, when its
// own record went elsewhere, starts again from nothing. Either is one store write.
public sealed partial class DataManager
{
    private string? _transferNotice;

    /// <summary>What the player should be told about a move once the battle scene is up, then nothing; null when nothing.</summary>
    public string? TakeTransferNotice()
    {
        var words = _transferNotice;
        _transferNotice = null;
        return words;
    }

    /// <summary>
    /// Replaces everything the server holds of the player on this device with the moved record, in one
    /// atomic write: name, coins, gems, stage, units and items. The server already holds it for this
    /// device, so nothing is marked for upload. False (nothing changed) when the store refuses the write.
    /// </summary>
    public bool ReplaceWith(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        var name = string.IsNullOrEmpty(user.Name) ? _userName : user.Name;
        var coin = Math.Max(0, user.Coin);
        var gem = Math.Max(0, user.Gem);
        var stage = Math.Max(MinStage, user.Score);
        var units = new List<UnitInfoHolder>(user.UnitInfos ?? []);
        var items = new List<UserItem>(user.UserItems ?? []);
        var batch = FirstFormatCleared(new StoreBatch())
            .SetString(UserNameKey, name)
            .SetString(Wrap(CoinKey), Wrap(Decimal(coin)))
            .SetString(Wrap(GemKey), Wrap(Decimal(gem)))
            .SetString(Wrap(StageKey), Wrap(Decimal(stage)))
            .SetString(Wrap(UnitsKey), Wrap(PlayerJson.Serialize(units)))
            .SetString(Wrap(ItemsKey), Wrap(PlayerJson.Serialize(items)));
        if (!TryCommit(batch, "the moved progress")) return false;
        (_userName, _coin, _gem, _stage, _units, _userItems) = (name, coin, gem, stage, units, items);
        SettleAfterMove();
        return true;
    }

    /// <summary>Shown on the battle scene that the move opens.</summary>
    public void NoteMovedHere() => _transferNotice = TransferMessages.Moved;

    /// <summary>
    /// The server says this device's progress went to another computer: what this device still holds
    /// of it is dropped in one write (the defaults of a new installation come back) and the device
    /// registers as a new player. A late answer, with the battle already on screen, waits for the next
    /// start, as a late merge does; nothing is uploaded meanwhile.
    /// </summary>
    public void OnMovedAway()
    {
        if (SceneLoad != null)
        {
            Log.Warning("this device's progress was moved away but the battle has begun: it starts again at the next start");
            _dataLoadDone = true;
            return;
        }
        Log.Log("progress moved to another device, starting again");
        var batch = FirstFormatCleared(new StoreBatch())
            .DeleteKey(UserNameKey)
            .DeleteKey(Wrap(CoinKey))
            .DeleteKey(Wrap(GemKey))
            .DeleteKey(Wrap(StageKey))
            .DeleteKey(Wrap(UnitsKey))
            .DeleteKey(Wrap(ItemsKey));
        if (!TryCommit(batch, "the fresh start"))
        {
            // Registering now would let this device upload the moved progress as a new player's.
            _dataLoadDone = true;
            return;
        }
        (_userName, _coin, _gem, _stage, _units, _userItems) = (DefaultUserName, DefaultCoin, DefaultGem, DefaultStage, [], []);
        SettleAfterMove();
        _transferNotice = TransferMessages.MovedAway;
        OnUserNotFound();
    }

    // The plain keys of the first format would otherwise be read again by a later migration.
    private static StoreBatch FirstFormatCleared(StoreBatch batch)
    {
        foreach (var key in FirstFormatKeys) batch.DeleteKey(key);
        return batch.SetString(Wrap(NewCodecKey), Wrap("True"));
    }

    private bool TryCommit(StoreBatch batch, string what)
    {
        try
        {
            Storage.Commit(batch);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(what + " could not be written, nothing changed: " + e);
            return false;
        }
    }

    // Nothing of the old values may go up any more; the server holds what the device now holds.
    private void SettleAfterMove()
    {
        foreach (var p in UploadOrder) SetMark(p, false);
        _defaulted.Clear();
        _nameHeld = false;
        _upgraded = true;
        _upgradeLoaded = true;
        _syncDecided = true;
    }
}
