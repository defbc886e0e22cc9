namespace MergeKeep.Protocol;

/// <summary>
/// Where each call goes: the base URL ends in <see cref="ApiPath"/>, and an endpoint's URL is the base
/// followed directly by its relative path, with no query string.
/// </summary>
public static class Endpoints
{
    public const string ApiPath = "/api/info/";

    public const string ConnectionTest = "ConnectionTest";
    public const string Register = "Register";
    public const string Login = "Login";
    public const string SetItems = "SetItems";
    public const string SetTiles = "SetTiles";
    public const string ChangeDeck = "ChangeDeck";
    public const string SetCurrency = "SetCurrency";
    public const string ChangeName = "User/ChangeName";
    public const string SetGiftCode = "User/SetGiftCode";
    public const string Purchase = "Shop/Purchase";
    public const string Leaderboard = "Leaderboard";
    public const string MyLeaderboard = "MyLeaderboard";
    public const string TransferCode = "User/TransferCode";
    public const string ClaimTransfer = "User/ClaimTransfer";
}
