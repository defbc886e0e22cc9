using System.Globalization;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Data;

/// <summary>
/// The view of one leaderboard row: a card with the player's name, rank and stage. The card template
/// carries the three texts as children "Name", "Rank" and "Score"; the name text shapes its own
/// right-to-left text, so it is given the name as it came.
/// </summary>
public static class LeaderBoardRow
{
    public const string NameChild = "Name";
    public const string RankChild = "Rank";
    public const string StageChild = "Score";

    /// <summary>Each card's height in the list, with a small gap.</summary>
    public const float Pitch = 96f;

    public static void Fill(SceneObject card, LeaderBoard row)
    {
        ArgumentNullException.ThrowIfNull(card);
        ArgumentNullException.ThrowIfNull(row);
        Set(card, NameChild, row.Name ?? "");
        Set(card, RankChild, row.Rank.ToString(CultureInfo.InvariantCulture));
        Set(card, StageChild, row.Score.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A header card: the same three places, with the section's title and the column captions.</summary>
    public static void Caption(SceneObject card, string title)
    {
        Set(card, NameChild, title);
        Set(card, RankChild, "رتبه");
        Set(card, StageChild, "مرحله");
    }

    public static string? TextOf(SceneObject card, string child) => card.Find(child)?.GetComponent<UIText>()?.Text;

    /// <summary>Lays the content's live cards out top to bottom in the order they were made.</summary>
    public static void Stack(SceneObject content)
    {
        var y = 0f;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i);
            if (child.IsRemoved) continue;
            var rect = child.GetComponent<UIRect>();
            if (rect == null) continue;
            rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, -y);
            y += Pitch;
        }
    }

    private static void Set(SceneObject card, string child, string text)
    {
        var t = card.Find(child)?.GetComponent<UIText>();
        if (t != null) t.Text = text;
    }
}
