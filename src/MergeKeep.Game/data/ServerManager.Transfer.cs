using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services.Http;

namespace MergeKeep.Game.Data;

// Taking progress to another computer: this device's one-time code, and the claim of another's.
public partial class ServerManager
{
    /// <summary>A new code for this device (any earlier one stops working); a failure hands on the words for the player.</summary>
    public virtual void MakeTransferCode(Action<TransferCode> onSucceed, Action<string> onFailed)
    {
        if (!IsOnline)
        {
            NotSent(Endpoints.TransferCode);
            Runtime.Post(() => onFailed(TransferMessages.Offline));
            return;
        }
        Send(RequestMethod.POST, Endpoints.TransferCode, "", (status, text) =>
        {
            if (status == 200 && WireJson.TryRead(text, Wire.TransferCode, out var code) && TransferCodes.Normalize(code.Code) != null)
            {
                onSucceed(code);
                return;
            }
            onFailed(status switch
            {
                0 => TransferMessages.Offline,
                404 => TransferMessages.NothingToMove,
                TransferCodes.TooManyTriesStatus => TransferMessages.TooManyTries,
                _ => TransferMessages.Failed,
            });
        });
    }

    /// <summary>
    /// Claims another device's code: the moved record on success, otherwise the words that say what
    /// happened (wrong, used, expired, this device's own, too many tries, no answer).
    /// </summary>
    public virtual void ClaimTransfer(string code, Action<User> onSucceed, Action<string> onFailed)
    {
        if (!IsOnline)
        {
            NotSent(Endpoints.ClaimTransfer);
            Runtime.Post(() => onFailed(TransferMessages.Offline));
            return;
        }
        Send(RequestMethod.POST, Endpoints.ClaimTransfer, Body(new ClaimTransferStruct(code ?? ""), Wire.ClaimTransferStruct), (status, text) =>
        {
            Runtime.Services.Log.Log("response : " + status.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (status == 200 && WireJson.TryRead(text, Wire.User, out var user)) onSucceed(user);
            else onFailed(TransferMessages.ForClaim(status == 200 ? -1 : status));
        });
    }
}
