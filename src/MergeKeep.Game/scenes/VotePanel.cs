/*
 * Builds the rating prompt in code and leaves it hidden until other code activates it. Build lays
 * a dimmed full-size panel with a centred box on the given canvas, then puts a VoteStarsController
 * on the panel and wires the star, submit and skip clicks to it. The class keeps no vote of its
 * own: it only passes the controller its colours and star objects, and the finished panel goes to
 * the GUI manager.
 */
using System.Globalization;
using System.Numerics;
using MergeKeep.Game.Meta;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>The rating prompt: a question, five stars, submit and skip.</summary>
public static class VotePanel
{
    public const string Title = "به بازی امتیاز بده";
    public const string Question = "از بازی خوشت اومده؟ با ستاره‌ها بهش امتیاز بده.";
    public const string SubmitCaption = "ثبت امتیاز";
    public const string SkipCaption = "بعداً";
    public static readonly Color StarOn = Palette.Gold;
    public static readonly Color StarOff = Color.Hex("#5d5475");

    public static void Build(SceneObject canvas, InGameGuiManager gui)
    {
        var panel = UiFill(canvas, "VotePanel");
        Image(panel, Color.Hex("#00000099"), "dim");
        var box = Ui(panel, "Box", Center, Vector2.Zero, new Vector2(920, 600));
        Image(box, Palette.Panel, "panel");
        var title = Ui(box, "Title", Top, new Vector2(0, -20), new Vector2(760, 90), Top);
        Text(title, Title, 54, Palette.Gold);
        var question = Ui(box, "Question", Top, new Vector2(0, -120), new Vector2(820, 80), Top);
        Text(question, Question, 38, Color.White);

        var controller = panel.AddComponent<VoteStarsController>();
        controller.activeColor = StarOn;
        controller.deactiveColor = StarOff;
        var row = Ui(box, "Stars", Center, new Vector2(0, 10), new Vector2(720, 130));
        var stars = new SceneObject[5];
        // Same order as star1 to star5: entry i becomes the click of stars[i], so reordering one
        // list without the other would make a star report the wrong rating.
        Action[] clicks = { controller.ClickOnStar1, controller.ClickOnStar2, controller.ClickOnStar3, controller.ClickOnStar4, controller.ClickOnStar5 };
        for (var i = 0; i < 5; i++)
        {
            // Read from the right, as the rest of the screen is: the first star is the rightmost.
            var star = Ui(row, "Star" + (i + 1).ToString(CultureInfo.InvariantCulture), Center, new Vector2(280 - i * 140, 0), new Vector2(118, 118));
            Image(star, StarOff, "star");
            star.AddComponent<UIButton>().AddListener(clicks[i]);
            stars[i] = star;
        }
        controller.star1 = stars[0];
        controller.star2 = stars[1];
        controller.star3 = stars[2];
        controller.star4 = stars[3];
        controller.star5 = stars[4];

        var submit = Button(box, "SubmitButton", Bottom, new Vector2(170, 34), new Vector2(300, 104), SubmitCaption, Palette.Green, Bottom);
        submit.AddListener(controller.Submit);
        var skip = Button(box, "SkipButton", Bottom, new Vector2(-170, 34), new Vector2(300, 104), SkipCaption, Palette.PanelLight, Bottom);
        // Skipping only puts the question off; the panel has to go as well.
        skip.AddListener(controller.Skip);
        skip.AddListener(controller.DeactiveVotePanel);

        // Hidden only after everything is wired; gui.votePanel keeps the reference needed to show
        // it.
        panel.SetActive(false);
        gui.votePanel = panel;
    }
}
