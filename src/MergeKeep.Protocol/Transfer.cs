using System.Text;

namespace MergeKeep.Protocol;

/// <summary>
/// The answer of User/TransferCode: <c>{"Code":"K7MPQ4XZ2R","SecondsLeft":600}</c>, the code without
/// its grouping and how long it stays good.
/// </summary>
public sealed class TransferCode
{
    public string? Code { get; set; }
    public int SecondsLeft { get; set; }
}

#pragma warning disable IDE1006 // the wire's own member names
/// <summary>User/ClaimTransfer: <c>{"code":…}</c>, the code as typed; the server reads it as <see cref="TransferCodes.Normalize"/> does.</summary>
public record ClaimTransferStruct(string code);
#pragma warning restore IDE1006

/// <summary>
/// The one-time codes that move a player's progress to another computer: ten characters from an
/// alphabet without look-alikes (no 0/O, 1/I/L), upper case only, so a code reads back the same in
/// any case. Typed codes may carry spaces and dashes, Persian or Arabic-Indic digits.
/// </summary>
public static class TransferCodes
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int Length = 10;
    public const int GroupLength = 5;
    public const int LifetimeSeconds = 600;

    /// <summary>The longest text a claim may carry: a code with room for the separators a player types.</summary>
    public const int MaxTypedLength = 40;

    // The claim's answers besides 200 (the moved record) and 400 (no claim body at all).
    public const int WrongStatus = 404;
    public const int UsedStatus = 409;
    public const int ExpiredStatus = 410;
    public const int OwnCodeStatus = 422;
    public const int TooManyTriesStatus = 429;

    /// <summary>The Login answer for a device whose progress was moved away: it starts again from nothing.</summary>
    public const int MovedStatus = 410;

    /// <summary>
    /// The code in its stored form (upper case, separators dropped, digits made Latin), or null when
    /// what is left is not ten characters of the alphabet.
    /// </summary>
    public static string? Normalize(string? typed)
    {
        if (typed == null || typed.Length > MaxTypedLength) return null;
        var code = new StringBuilder(Length);
        foreach (var raw in typed)
        {
            if (raw is ' ' or '-' or '\u2010' or '\u2011' or '\u2012' or '\u2013' or '\u2014' or '\u2212' or '\u00a0' or '\u200c' or '\t') continue;
            var c = raw switch
            {
                >= '\u06f0' and <= '\u06f9' => (char)('0' + (raw - '\u06f0')),
                >= '\u0660' and <= '\u0669' => (char)('0' + (raw - '\u0660')),
                >= 'a' and <= 'z' => (char)(raw - 'a' + 'A'),
                _ => raw,
            };
            if (Alphabet.IndexOf(c, StringComparison.Ordinal) < 0 || code.Length == Length) return null;
            code.Append(c);
        }
        return code.Length == Length ? code.ToString() : null;
    }

    /// <summary>The code as shown: its two halves apart, "K7MPQ 4XZ2R".</summary>
    public static string Grouped(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        return code.Length <= GroupLength ? code : code[..GroupLength] + " " + code[GroupLength..];
    }
}

/// <summary>What the player is told about a move, on the server's answers and in the game alike.</summary>
public static class TransferMessages
{
    public const string Wrong = "این کد انتقال درست نیست؛ دوباره نگاهش کن";
    public const string Used = "این کد انتقال قبلاً به کار رفته است";
    public const string Expired = "زمان این کد انتقال گذشته است؛ در رایانهٔ قبلی کد تازه بگیر";
    public const string OwnCode = "این کد را همین رایانه ساخته است؛ آن را در رایانهٔ دیگر بنویس";
    public const string TooManyTries = "تلاش‌ها زیاد شد؛ چند دقیقهٔ دیگر دوباره امتحان کن";
    public const string Offline = "به سرور دسترسی نیست؛ اینترنت را بررسی کن و دوباره امتحان کن";
    public const string NothingToMove = "این رایانه هنوز پیشرفتی روی سرور ندارد";
    public const string Failed = "انتقال انجام نشد؛ دوباره امتحان کن";
    public const string MovedAway = "پیشرفتت به رایانهٔ دیگری منتقل شد؛ اینجا بازی از نو شروع می‌شود";
    public const string Moved = "پیشرفتت به این رایانه آمد";

    /// <summary>The words for a claim's answer that moved nothing; status 0 is no answer at all.</summary>
    public static string ForClaim(long status) => status switch
    {
        0 => Offline,
        TransferCodes.WrongStatus => Wrong,
        TransferCodes.UsedStatus => Used,
        TransferCodes.ExpiredStatus => Expired,
        TransferCodes.OwnCodeStatus => OwnCode,
        TransferCodes.TooManyTriesStatus => TooManyTries,
        _ => Failed,
    };
}
