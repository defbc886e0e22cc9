using System.Collections;
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Data;

/// <summary>
/// The gift-code field of the shop: sends the typed code to the server, which decides whether it is
/// good, used or wrong and what it pays, and pays a gift out as pickups that drift down and fly to
/// their counter. One redemption is in flight at a time.
/// </summary>
public sealed class GiftCodeManager : Component
{
    /// <summary>Codes are short; the field takes no more, so a pasted page never reaches the server.</summary>
    public const int MaxCodeLength = 32;

    public UIInputField inputField = null!;
    public SceneObject spawnPos = null!;
    public bool submitted;

    /// <summary>Bound to the submit button.</summary>
    public void Submit()
    {
        if (submitted) return;
        var server = ServerManager.Instance;
        if (server == null)
        {
            ShowMessage(GameConstants.Instance?.ErrorOccured);
            return;
        }
        submitted = true;
        // Exactly as typed: not trimmed, case kept, empty allowed; the server judges it.
        server.SetCode(inputField.Text, OnGift, OnUsed, OnWrongCode, OnFail);
    }

    private void OnGift(ServerManager.Gift gift)
    {
        submitted = false;
        if (!IsPayable(gift))
        {
            // A gift we cannot pay (a negative amount, a currency this game does not have) is not
            // taken as paid: the code stays in the field and the player is told something went wrong.
            Runtime.Services.Log.Warning("gift not paid: currency " + ((int)gift.Currency).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + ", amount " + gift.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            ShowMessage(GameConstants.Instance?.ErrorOccured);
            return;
        }
        StartRoutine(GenerateReward(SpawnPoint(), gift.Currency, gift.Amount));
        inputField.Text = "";
    }

    private void OnUsed()
    {
        submitted = false;
        ShowMessage(GameConstants.Instance?.UsedCode);
    }

    private void OnWrongCode()
    {
        submitted = false;
        ShowMessage(GameConstants.Instance?.WrongCode);
    }

    private void OnFail()
    {
        submitted = false;
        ShowMessage(GameConstants.Instance?.ErrorOccured);
    }

    // The spawn point is a UI element: the pieces start in the world under its place on the screen.
    private Vector3 SpawnPoint()
    {
        if (spawnPos == null) return Vector3.Zero;
        var rect = spawnPos.GetComponent<UIRect>();
        var canvas = rect?.Canvas;
        if (rect == null || canvas == null) return spawnPos.Position;
        var world = canvas.CanvasToWorld(rect.CanvasRect.Center);
        return new Vector3(world.X, world.Y, 0f);
    }

    private static bool IsPayable(ServerManager.Gift gift) =>
        gift.Amount >= 0 && gift.Currency is ServerManager.CurrencyType.Coin or ServerManager.CurrencyType.Gem;

    /// <summary>
    /// Pays a gift: coins as pieces of a tenth of the amount (at least 1) while anything remains, the
    /// last worth only what is left, so every amount is paid exactly and an amount below ten does not
    /// make pieces worth nothing; gems as one piece worth the whole amount. The reward burst does the
    /// pieces' sinking and flying, and pays what it still owes when the game quits.
    /// </summary>
    public IEnumerator GenerateReward(Vector3 startPos, ServerManager.CurrencyType currency, int amount)
    {
        if (amount <= 0) yield break;
        if (currency == ServerManager.CurrencyType.Coin)
        {
            RewardBurst.Coins(startPos, RewardBurst.ExactPieces(amount));
        }
        else if (currency == ServerManager.CurrencyType.Gem)
        {
            RewardBurst.Gems(startPos, 1, amount);
        }
        yield break;
    }

    /// <summary>Lets one piece drift down thirty frames, then collects it.</summary>
    public IEnumerator HandleCurrency(Component obj) => RewardBurst.SinkAndCollect(obj);

    private static void ShowMessage(SceneObject? template) => GameManager.Instance?.ShowErrorMessage(template);
}
