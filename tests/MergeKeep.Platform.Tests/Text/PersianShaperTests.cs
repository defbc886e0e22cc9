using System.Globalization;
using System.Text;
using MergeKeep.Platform.Text;

namespace MergeKeep.Platform.Tests.Text;

public class PersianShaperTests
{
    // Expected display strings are spelled out code point by code point (ints), with plain ASCII
    // stretches given as strings, so every presentation form is checked, not just the look of it.
    private static string Cp(params object[] parts)
    {
        var sb = new StringBuilder();
        foreach (object part in parts)
        {
            if (part is int codePoint)
                sb.Append((char)codePoint);
            else
                sb.Append((string)part);
        }
        return sb.ToString();
    }

    private static string Hex(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s)
        {
            if (sb.Length > 0)
                sb.Append(' ');
            sb.Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static TheoryData<string, string> Cases => new()
    {
        // Joining: initial, medial, final; reh is right-joining so heh after it starts over.
        { "مرحله", Cp(0xFEEA, 0xFEE0, 0xFEA3, 0xFEAE, 0xFEE3) },
        { "سکه کافی نیست", Cp(0xFE96, 0xFEB4, 0xFBFF, 0xFEE7, 0x20, 0xFBFD, 0xFED3, 0xFE8E, 0xFB90, 0x20, 0xFEEA, 0xFB91, 0xFEB3) },
        { "جای خالی نیست", Cp(0xFE96, 0xFEB4, 0xFBFF, 0xFEE7, 0x20, 0xFBFD, 0xFEDF, 0xFE8E, 0xFEA7, 0x20, 0xFBFC, 0xFE8E, 0xFE9F) },
        // Non-joiners in a row: dal, reh, alef-madda all isolated, then meem starts a new join.
        { "درآمد", Cp(0xFEAA, 0xFEE3, 0xFE81, 0xFEAD, 0xFEA9) },
        { "مژده", Cp(0xFEE9, 0xFEA9, 0xFB8B, 0xFEE3) },
        { "آب", Cp(0xFE8F, 0xFE81) },
        { "سأل", Cp(0xFEDD, 0xFE84, 0xFEB3) },

        // Arabic yeh (064A) keeps its own forms, ending in "؟" after a space.
        { "ميخواي ببيني ؟", Cp(0x061F, 0x20, 0xFEF2, 0xFEE8, 0xFEF4, 0xFE92, 0xFE91, 0x20, 0xFEF1, 0xFE8D, 0xFEEE, 0xFEA8, 0xFEF4, 0xFEE3) },
        // Farsi yeh (06CC) and Arabic yeh stay distinct.
        { "فی", Cp(0xFBFD, 0xFED3) },
        { "في", Cp(0xFEF2, 0xFED3) },
        { "ی", Cp(0xFBFC) },
        { "ي", Cp(0xFEF1) },

        // Keheh, gaf, peh, tcheh, jeh in all their forms.
        { "ک", Cp(0xFB8E) },
        { "کوچک", Cp(0xFB8F, 0xFB7C, 0xFEEE, 0xFB90) },
        { "گ", Cp(0xFB92) },
        { "گنج", Cp(0xFE9E, 0xFEE8, 0xFB94) },
        { "بگیر", Cp(0xFEAE, 0xFBFF, 0xFB95, 0xFE91) },
        { "پیچ", Cp(0xFB7B, 0xFBFF, 0xFB58) },
        { "چرخ", Cp(0xFEA5, 0xFEAE, 0xFB7C) },
        { "ژ", Cp(0xFB8A) },

        // Yeh with hamza joins both ways; waw with hamza, hamza and teh marbuta do not join onward.
        { "پائیز", Cp(0xFEB0, 0xFBFF, 0xFE8B, 0xFE8E, 0xFB58) },
        { "مسئله", Cp(0xFEEA, 0xFEE0, 0xFE8C, 0xFEB4, 0xFEE3) },
        { "شیء", Cp(0xFE80, 0xFBFD, 0xFEB7) },
        { "جزء", Cp(0xFE80, 0xFEB0, 0xFE9F) },
        { "مرحلة", Cp(0xFE94, 0xFEE0, 0xFEA3, 0xFEAE, 0xFEE3) },

        // Heh with a hamza above (the ezafe) is the one letter heh-with-hamza, in its own forms.
        { "رتبهٔ تو", Cp(0xFEEE, 0xFE97, 0x20, 0xFBA5, 0xFE92, 0xFE97, 0xFEAD) },
        { "خانهٔ من", Cp(0xFEE6, 0xFEE3, 0x20, 0xFBA5, 0xFEE7, 0xFE8E, 0xFEA7) },
        { "هٔ", Cp(0xFBA4) },

        // Lam-alef ligatures, isolated and final, with each alef.
        { "لا", Cp(0xFEFB) },
        { "سلام", Cp(0xFEE1, 0xFEFC, 0xFEB3) },
        { "الآن", Cp(0xFEE5, 0xFEF5, 0xFE8D) },
        { "تلألؤ", Cp(0xFE86, 0xFEDF, 0xFEF8, 0xFE97) },
        { "الإسلام", Cp(0xFEE1, 0xFEFC, 0xFEB3, 0xFEF9, 0xFE8D) },
        { "لَا", Cp(0xFEFB, 0x064E) },

        // ZWNJ: yeh takes its final form and kheh its initial one, the ZWNJ itself is gone.
        { "می\u200Cخواهی", Cp(0xFBFD, 0xFEEB, 0xFE8D, 0xFEEE, 0xFEA7, 0xFBFD, 0xFEE3) },
        { "میخواهی", Cp(0xFBFD, 0xFEEB, 0xFE8D, 0xFEEE, 0xFEA8, 0xFBFF, 0xFEE3) },
        // Tatweel joins on both sides.
        { "بـه", Cp(0xFEEA, 0x0640, 0xFE91) },
        // Harakat do not break joining and stay right after their letter.
        { "بَر", Cp(0xFEAE, 0xFE91, 0x064E) },
        { "م\u064Fح\u064Eم\u0651\u064Eد", Cp(0xFEAA, 0xFEE4, 0x0651, 0x064E, 0xFEA4, 0x064E, 0xFEE3, 0x064F) },

        // Punctuation between words follows the right-to-left flow.
        { "تبریک! مرحله کامل شد", Cp(0xFEAA, 0xFEB7, 0x20, 0xFEDE, 0xFEE3, 0xFE8E, 0xFB90, 0x20, 0xFEEA, 0xFEE0, 0xFEA3, 0xFEAE, 0xFEE3, " !", 0xFB8F, 0xFBFE, 0xFEAE, 0xFE92, 0xFE97) },

        // Numbers read left to right, placed at the left of the word they follow.
        { "مرحله 12", Cp("12 ", 0xFEEA, 0xFEE0, 0xFEA3, 0xFEAE, 0xFEE3) },
        { "۱۲ سکه", Cp(0xFEEA, 0xFB91, 0xFEB3, 0x20, 0x06F1, 0x06F2) },
        { "سکه ١٢٣", Cp(0x0661, 0x0662, 0x0663, 0x20, 0xFEEA, 0xFB91, 0xFEB3) },
        { "قیمت: 1,500 سکه", Cp(0xFEEA, 0xFB91, 0xFEB3, " 1,500 :", 0xFE96, 0xFEE4, 0xFBFF, 0xFED7) },
        // After Persian letters the percent sign stays on the left of the number, as Persian writes it.
        { "تخفیف 50%", Cp("%50 ", 0xFED2, 0xFBFF, 0xFED4, 0xFEA8, 0xFE97) },
        // Parentheses are mirrored so they still enclose what they held.
        { "سکه (12)", Cp("(12) ", 0xFEEA, 0xFB91, 0xFEB3) },
        { "(Merge Keep) بازی", Cp(0xFBFC, 0xFEAF, 0xFE8E, 0xFE91, " (Merge Keep)") },

        // Latin inside Persian stays one left-to-right run, spaces and all.
        { "سلام Hello دنیا", Cp(0xFE8E, 0xFBFF, 0xFEE7, 0xFEA9, " Hello ", 0xFEE1, 0xFEFC, 0xFEB3) },
        { "بازی Merge Keep", Cp("Merge Keep ", 0xFBFC, 0xFEAF, 0xFE8E, 0xFE91) },
        // A line that starts in Latin is still a right-to-left line once it has Persian in it.
        { "Level 5 مرحله", Cp(0xFEEA, 0xFEE0, 0xFEA3, 0xFEAE, 0xFEE3, " Level 5") },

        // Lines keep their order and are shaped on their own; a Latin-only line is left alone.
        { "سکه\nمرحله 12", Cp(0xFEEA, 0xFB91, 0xFEB3, "\n12 ", 0xFEEA, 0xFEE0, 0xFEA3, 0xFEAE, 0xFEE3) },
        { "(Level)\r\nسکه!", Cp("(Level)\r\n!", 0xFEEA, 0xFB91, 0xFEB3) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shaping_gives_display_forms_in_visual_order(string logical, string expected)
    {
        Assert.Equal(Hex(expected), Hex(PersianShaper.Shape(logical)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Hello, World! (v1.2) 100%")]
    [InlineData("۱۲۳/٤٥")]
    [InlineData("line one\nline (two)")]
    public void Shaping_returns_text_without_right_to_left_letters_unchanged(string text)
    {
        Assert.Same(text, PersianShaper.Shape(text));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("Merge Keep 123", false)]
    [InlineData("۱۲۳ ٤٥٦", false)]
    [InlineData("Coins: سکه", true)]
    [InlineData("ﻻ", true)]
    [InlineData("שלום", true)]
    public void The_right_to_left_test_finds_right_to_left_letters(string text, bool expected)
    {
        Assert.Equal(expected, PersianShaper.ContainsRtl(text));
    }

    [Fact]
    public void Shaping_handles_lines_longer_than_the_stack_buffer()
    {
        var logical = new StringBuilder();
        var expected = new StringBuilder();
        for (int i = 0; i < 200; i++)
        {
            logical.Append("سکه ");
            expected.Insert(0, Cp(0x20, 0xFEEA, 0xFB91, 0xFEB3));
        }
        // Trailing space of the logical line ends up leftmost.
        Assert.Equal(Hex(expected.ToString()), Hex(PersianShaper.Shape(logical.ToString())));
    }
}
