using System.Collections;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tutorial;

/// <summary>
/// Teaches the first three stages by pointing at one thing at a time. It keeps nothing of its own:
/// the stored stage says which lesson runs when the battle scene opens, and each lesson hands over
/// to the next when its last step is done. While a step wants one thing done, the board is held
/// still through the registry's panel flag.
/// </summary>
public sealed partial class TutorialManager : Component
{
    /// <summary>The object's name, which the home buttons look the tutorial up by.</summary>
    public const string ObjectName = ButtonManager.TutorialManagerName;

    public SceneObject? lastTutorialObject;
    public SceneObject? buyStage1;
    public SceneObject? startStage1;
    public SceneObject? collectCoinStage1;
    public SceneObject? buyStage2;
    public SceneObject? mergeStage2;
    public SceneObject? fillStage2;
    public SceneObject? openMissionStage3;
    public SceneObject? claimMissionPrizeStage3;
    public SceneObject? buyTileStage3;
    public SceneObject? buyButtonStage3;

    public static class Events
    {
        public const string Stage1Buy = "Tutorial:Stage1:BuyCharacter";
        public const string Stage1Start = "Tutorial:Stage1:StartStage";
        public const string Stage1Coin = "Tutorial:Stage1:CollectCoin";
        public const string Stage2Buy = "Tutorial:Stage2:BuyCharacter";
        public const string Stage2Merge = "Tutorial:Stage2:Merge";
        public const string Stage2Fill = "Tutorial:Stage2:BuyCharacterToFillTiles";
        public const string Stage2Start = "Tutorial:Stage2:StartStage";
        public const string Stage3Missions = "Tutorial:Stage3:OpenMissions";
        public const string Stage3Reward = "Tutorial:Stage3:CollectReward";
        public const string Stage3Tile = "Tutorial:Stage3:BuyTile";
        public const string Stage3Card = "Tutorial:Stage3:BuyButton";

        public static readonly IReadOnlyList<string> All =
        [
            Stage1Buy, Stage1Start, Stage1Coin,
            Stage2Buy, Stage2Merge, Stage2Fill, Stage2Start,
            Stage3Missions, Stage3Reward, Stage3Tile, Stage3Card,
        ];
    }

    /// <summary>The tile the third stage's lesson sells; it comes before the ones bought later.</summary>
    public const int TutorialTile = 10;

    /// <summary>Where on the claim bar the hand points: its right end, clear of the word in its middle.</summary>
    public static readonly System.Numerics.Vector2 ClaimAim = new(0.95f, 0.5f);

    /// <summary>The shop card the third stage's lesson unlocks: the second one.</summary>
    public const int TutorialCard = 1;

    /// <summary>The missions panel is held open for the lesson: the back key leaves it alone.</summary>
    public bool TutorialPanelActive
    {
        get => InGameGuiManager.Instance?.tutorialPanelActive ?? false;
        set
        {
            var gui = InGameGuiManager.Instance;
            if (gui != null) gui.tutorialPanelActive = value;
        }
    }

    /// <summary>Which lesson runs now (1 to 3), or 0 once the tutorial is over or was never needed.</summary>
    public int Lesson { get; private set; }

    protected override void Start()
    {
        var stage = DataManager.Instance?.Stage ?? 0;
        if (!(Runtime.Services.Get<TutorialSettings>() ?? TutorialSettings.On).Enabled) stage = 0;
        switch (stage)
        {
            case 1: StartRoutine(Stage1()); break;
            case 2: StartRoutine(Stage2()); break;
            case 3: StartRoutine(Stage3()); break;
            default: Destroy(GameObject); break;
        }
    }

    // ----- what every step does -----

    /// <summary>Waits, checking once a frame at its end, until the condition holds; a condition that holds goes on in the same check.</summary>
    private static IEnumerator Until(Func<bool> condition)
    {
        do yield return Wait.EndOfFrame;
        while (!condition());
    }

    private static bool PanelOpen => InGameGuiManager.Instance?.panelActive ?? false;

    private static void HoldBoard(bool value)
    {
        var gui = InGameGuiManager.Instance;
        if (gui != null) gui.panelActive = value;
    }

    private static GameManager Manager => GameManager.Instance!;

    private static bool InEditMode => GameManager.Instance?.gameState == GameStatus.InEditMode;

    /// <summary>Shows a hint under the UI root, pointing at what it is about.</summary>
    private SceneObject? ShowOnCanvas(SceneObject? template, SceneObject? target, SceneObject? secondTarget = null)
    {
        var canvas = InGameGuiManager.Instance?.canvas;
        if (template == null || canvas == null) return null;
        return Point(Instantiate(template, canvas), target, secondTarget);
    }

    /// <summary>Shows a hint on its own in the scene (it brings its own surface for the lord).</summary>
    private SceneObject? ShowAlone(SceneObject? template, SceneObject? target, SceneObject? secondTarget = null)
    {
        if (template == null) return null;
        return Point(Instantiate(template), target, secondTarget);
    }

    private SceneObject Point(SceneObject hint, SceneObject? target, SceneObject? secondTarget)
    {
        RemoveHint();
        lastTutorialObject = hint;
        AimHands(hint, target, secondTarget);
        return hint;
    }

    private static void AimHands(SceneObject o, SceneObject? target, SceneObject? secondTarget)
    {
        var hand = o.GetComponent<HintHand>();
        if (hand != null)
        {
            hand.target = target;
            hand.secondTarget = secondTarget;
        }
        foreach (var child in o.Children) AimHands(child, target, secondTarget);
    }

    private void RemoveHint()
    {
        if (lastTutorialObject != null && !lastTutorialObject.IsRemoved) Destroy(lastTutorialObject);
        lastTutorialObject = null;
    }

    private void Send(string eventName) => Runtime.Services.Analytics.DesignEvent(eventName);

    private void End()
    {
        RemoveHint();
        Lesson = 0;
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // A hint never outlives its lesson: a removed tutorial takes its hint with it.
        RemoveHint();
    }
}
