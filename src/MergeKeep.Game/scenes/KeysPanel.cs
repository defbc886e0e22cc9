using System.Globalization;
using System.Numerics;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>The body of the small panel F1 shows: each key of the desktop beside what it does.</summary>
public static class KeysPanel
{
    public const string Title = "کلیدها";

    /// <summary>The keys as they are printed on the keyboard, and what each does, in the order shown.</summary>
    public static readonly (string Keys, string Does)[] Rows =
    [
        ("Space", "شروع مرحله"),
        ("1 – 6", "خرید از کارت‌ها؛ نگه داشتن، همه‌ی خانه‌ها را پر می‌کند"),
        ("Esc", "بستن پنجره، یا پرسش خروج از بازی"),
        ("Enter", "ثبت نام و ثبت کد هدیه"),
        ("F11", "تمام‌صفحه"),
        ("F1", "همین فهرست"),
        ("چرخ ماوس", "پیمایش فهرست‌ها"),
    ];

    public static void Build(SceneObject body)
    {
        for (var i = 0; i < Rows.Length; i++)
        {
            var (keys, does) = Rows[i];
            var row = Ui(body, "Row" + (i + 1).ToString(CultureInfo.InvariantCulture), Top, new Vector2(0, -4 - i * 78), new Vector2(900, 70), Top);
            // Read right to left: what the key does, then the key in its cap on the left.
            var cap = Ui(row, "Key", Left, Vector2.Zero, new Vector2(220, 62), Left);
            Image(cap, Palette.PanelLight, "pill", false);
            Label(cap, "Text", keys, 34, Palette.Gold);
            var meaning = Ui(row, "Does", Right, Vector2.Zero, new Vector2(660, 66), Right);
            Text(meaning, does, 32, Color.White, TextAlign.Right);
        }
    }
}
