using System.Numerics;

namespace MergeKeep.Game.Battle;

/// <summary>
/// One HUD element that slides off when a stage starts and back when it ends: the UI root's child it
/// belongs to, which element of it moves, along which axis, its two resting places (shown in edit
/// mode, hidden during a battle) and its speed in UI units per second.
/// </summary>
public sealed record HudSlide(string Name, string StartedWith, HudSlide.Part Moves, bool XAxis, double Shown, double Hidden, float Speed)
{
    /// <summary>Which element a slide moves.</summary>
    public enum Part
    {
        /// <summary>The HUD group itself.</summary>
        Group,
        /// <summary>The group's first child (the group fills the screen and stays).</summary>
        FirstChild,
        /// <summary>The registry's battle coin counter.</summary>
        BattleCoinCounter,
    }

    /// <summary>+1 or −1: the way the hide slide goes along its axis; the show slide goes back.</summary>
    public float HideDirection => Hidden > Shown ? 1f : -1f;

    /// <summary>The hide slide runs while this holds for the element's position on its axis.</summary>
    public bool ShortOfHidden(double at) => Hidden > Shown ? at < Hidden : at > Hidden;

    /// <summary>The show slide runs while this holds.</summary>
    public bool ShortOfShown(double at) => Shown > Hidden ? at < Shown : at > Shown;

    /// <summary>The shown resting place as an anchored position, with the other axis as given.</summary>
    public Vector2 ShownAt(float otherAxis) => XAxis ? new Vector2((float)Shown, otherAxis) : new Vector2(otherAxis, (float)Shown);
}

/// <summary>
/// The one table of HUD slides: the scene description places each element at its shown place from
/// here, and the controller's hide and show routines move between the two places at these speeds.
/// </summary>
public static class HudSlides
{
    public static readonly HudSlide HomeButtons = new("HomeButtons", "HomeButtons", HudSlide.Part.FirstChild, true, -60, -460, 450);
    public static readonly HudSlide GemAndCoin = new("GemAndCoin", "GemAndCoin", HudSlide.Part.Group, true, 0, 450, 500);
    // Out of view above while editing, slides down into view for the battle. The −13.9 is compared
    // as a double, as it always was.
    public static readonly HudSlide MidBattleCoin = new("MidBattleCoin", "GemAndCoin", HudSlide.Part.BattleCoinCounter, false, 150, -13.9, 200);
    public static readonly HudSlide BuyButtons = new("BuyButtons", "BuyButtons", HudSlide.Part.Group, false, -10, 200, 200);
    public static readonly HudSlide Stage = new("Stage", "Stage", HudSlide.Part.Group, false, -136, -300, 200);
    public static readonly HudSlide StartStage = new("StartStage", "StartStage", HudSlide.Part.Group, true, -120, -330, 300);

    /// <summary>Every slide; those started by the same group start in this order.</summary>
    public static readonly IReadOnlyList<HudSlide> All = [GemAndCoin, MidBattleCoin, BuyButtons, Stage, StartStage, HomeButtons];

    /// <summary>The UI root's children that slide (and so stay visible when a stage starts).</summary>
    public static readonly IReadOnlyList<string> GroupNames = [.. All.Select(static s => s.Name)];
}
