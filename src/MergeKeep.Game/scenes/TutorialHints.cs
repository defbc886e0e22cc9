using System.Numerics;
using MergeKeep.Game.Tutorial;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>
/// The tutorial's hints: a pointing hand and the lord, the guide character, with a line of advice.
/// Hints over the HUD live under the UI root; hints about the field come on their own, the hand on
/// the field and the lord on a surface of their own.
/// </summary>
public static class TutorialHints
{
    private static readonly Vector2 BottomRight = new(1f, 0f);

    public const string HandSprite = "hand";
    public const string LordSprite = "lord";
    public const string BubbleSprite = "bubble";

    /// <summary>Every hint's words, by the template field that shows them.</summary>
    public static readonly (string Field, string Words)[] Lines =
    [
        (nameof(TutorialManager.buyStage1), "روی کارت بزن تا اولین سربازت را بخری"),
        (nameof(TutorialManager.startStage1), "حالا دکمه‌ی شروع را بزن تا نبرد آغاز شود"),
        (nameof(TutorialManager.collectCoinStage1), "دشمن سکه انداخت؛ روی سکه بزن تا جمعش کنی"),
        (nameof(TutorialManager.buyStage2), "سه سرباز بخر تا هر سه خانه پر شوند"),
        (nameof(TutorialManager.mergeStage2), "دو سرباز یکسان را روی هم بکش تا یکی قوی‌تر شود"),
        (nameof(TutorialManager.fillStage2), "خانه‌ی خالی را با یک سرباز دیگر پر کن"),
        (nameof(TutorialManager.openMissionStage3), "ماموریت‌ها را باز کن؛ جایزه‌ای منتظرت است"),
        (nameof(TutorialManager.claimMissionPrizeStage3), "جایزه‌ی ورود به بازی را بگیر"),
        (nameof(TutorialManager.buyTileStage3), "روی این خانه بزن و آن را با الماس بخر"),
        (nameof(TutorialManager.buyButtonStage3), "کارت دوم را باز کن تا سرباز بهتری بخری"),
    ];

    /// <summary>The lord waits, then gestures once a hint cues him.</summary>
    private static readonly AnimatorController LordController = new("idle",
        new AnimatorState("jump", new AnimationClip("lord_gesture", 0.6f, true), static a =>
            a.GetBool(Stage1CoinTut.FlagName) || a.GetBool(Stage1StartStageTut.FlagName) || a.GetBool(Stage2BuyTut.FlagName) ||
            a.GetBool(Stage2MergeTut.FlagName) || a.GetBool(Stage3MissionTut.FlagName)),
        new AnimatorState("idle", new AnimationClip("lord_idle", 1.2f, true)));

    /// <summary>The opening hint plays in three parts; its clip calls each part's end.</summary>
    private static readonly AnimatorController OpeningController = new("idle",
        new AnimatorState("idle", new AnimationClip("stage1_opening", 3.2f, false,
            new AnimationEvent(1.2f, nameof(Stage1Tut.State1Over)),
            new AnimationEvent(2.4f, nameof(Stage1Tut.State2Over)),
            new AnimationEvent(3.0f, nameof(Stage1Tut.Part3LordAnim)))));

    /// <summary>The tutorial controller and its hint templates.</summary>
    public static TutorialManager Build(SceneRuntime runtime)
    {
        var tutorial = runtime.CreateRoot(TutorialManager.ObjectName).AddComponent<TutorialManager>();
        var buy1 = OnCanvas("BuyStage1Hint", Words(nameof(TutorialManager.buyStage1)), out var lord1);
        var opening = buy1.AddComponent<Stage1Tut>();
        opening.lord = lord1;
        buy1.AddComponent<Animator>().Controller = OpeningController;
        tutorial.buyStage1 = buy1;
        tutorial.startStage1 = Cue<Stage1StartStageTut>(OnCanvas("StartStageHint", Words(nameof(TutorialManager.startStage1)), out var lordStart), lordStart);
        tutorial.collectCoinStage1 = Cue<Stage1CoinTut>(Alone("CollectCoinHint", Words(nameof(TutorialManager.collectCoinStage1)), out var lordCoin), lordCoin);
        tutorial.buyStage2 = Cue<Stage2BuyTut>(OnCanvas("BuyStage2Hint", Words(nameof(TutorialManager.buyStage2)), out var lordBuy2), lordBuy2);
        tutorial.mergeStage2 = Cue<Stage2MergeTut>(Alone("MergeHint", Words(nameof(TutorialManager.mergeStage2)), out var lordMerge), lordMerge);
        tutorial.fillStage2 = OnCanvas("FillStage2Hint", Words(nameof(TutorialManager.fillStage2)), out _);
        tutorial.openMissionStage3 = Cue<Stage3MissionTut>(OnCanvas("OpenMissionsHint", Words(nameof(TutorialManager.openMissionStage3)), out var lordMissions), lordMissions);
        tutorial.claimMissionPrizeStage3 = OnCanvas("ClaimPrizeHint", Words(nameof(TutorialManager.claimMissionPrizeStage3)), out _);
        tutorial.buyTileStage3 = Cue<Stage3BuyTile>(Alone("BuyTileHint", Words(nameof(TutorialManager.buyTileStage3)), out var lordTile), lordTile);
        tutorial.buyButtonStage3 = OnCanvas("BuyButtonHint", Words(nameof(TutorialManager.buyButtonStage3)), out _);
        return tutorial;
    }

    public static string Words(string field)
    {
        foreach (var (f, w) in Lines)
            if (f == field) return w;
        throw new ArgumentException("no words for the hint " + field, nameof(field));
    }

    private static SceneObject Cue<T>(SceneObject hint, SceneObject lord) where T : LordFlag, new()
    {
        hint.AddComponent<T>().lord = lord;
        return hint;
    }

    /// <summary>A hint for the UI root: it covers the screen but takes no touch, so what it points at still works.</summary>
    private static SceneObject OnCanvas(string name, string words, out SceneObject lord)
    {
        var hint = Template(name);
        hint.AddComponent<UIRect>().Fill();
        var hand = Ui(hint, "Hand", BottomLeft, Vector2.Zero, new Vector2(120, 150), new Vector2(0.3f, 1f));
        Image(hand, Color.White, HandSprite, raycast: false);
        hand.AddComponent<HintHand>().tapDepth = 26f;
        lord = Guide(hint, words);
        return hint;
    }

    /// <summary>A hint about the field: the hand is on the field, the lord on the hint's own surface.</summary>
    private static SceneObject Alone(string name, string words, out SceneObject lord)
    {
        var hint = Template(name);
        hint.LocalPosition = new Vector3(0, 0, -8);
        var hand = hint.AddChild("Hand");
        hand.LocalPosition = new Vector3(0, 0, -8);
        Look(hand, HandSprite, new Vector2(0.95f, 1.2f), Color.White);
        var pointer = hand.AddComponent<HintHand>();
        pointer.tapDepth = 0.22f;
        pointer.tipOffset = new Vector2(0.12f, -0.55f);
        var surface = hint.AddChild("Surface");
        surface.AddComponent<Canvas>().ReferenceResolution = BattleHud.Reference;
        surface.AddComponent<UIRect>().Fill();
        lord = Guide(surface, words);
        hint.AddComponent<HandFixer>().canvas = surface;
        hint.AddComponent<HintUnderPanels>();
        return hint;
    }

    /// <summary>The lord in the lower right corner and his words beside him.</summary>
    private static SceneObject Guide(SceneObject parent, string words)
    {
        var lord = Ui(parent, "Lord", BottomRight, new Vector2(-20, 10), new Vector2(230, 300), BottomRight);
        Image(lord, Color.White, LordSprite, raycast: false);
        lord.AddComponent<Animator>().Controller = LordController;
        // Above the lord's head, right of the panels, so it covers no mission card or button of theirs.
        var bubble = Ui(parent, "Bubble", BottomRight, new Vector2(-16, 320), new Vector2(440, 170), BottomRight);
        Image(bubble, Color.White, BubbleSprite, raycast: false);
        var line = Ui(bubble, "Words", Center, new Vector2(0, 4), new Vector2(400, 150));
        Text(line, words, 34, Palette.Dark);
        return lord;
    }
}
