using MergeKeep.Game.Economy;
using MergeKeep.Game.Meta;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services.Ads;
using MergeKeep.Platform.Services.Billing;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Meta;

/// <summary>
/// The real game with scripted ad SDKs and store bridge whose reports come through the runtime's
/// main-thread queue, so they arrive at the start of the next frame as a real SDK's do.
/// </summary>
public sealed class AdGame
{
    public static readonly AdSettings Ids = new(new string('k', 70), "0123456789abcdef01234567", "1a2b3c4d");

    private AdGame(GameHost game)
    {
        Game = game;
        Network = new ScriptedAdNetwork(game.Runtime.Post);
        Mediation = new ScriptedAdMediation(game.Runtime.Post);
        Bridge = new ScriptedBillingBridge();
        game.Services.Set<IAdNetwork>(Network);
        game.Services.Set<IAdMediation>(Mediation);
        game.Services.Set<IBillingBridge>(Bridge);
        game.Services.Set(Ids);
    }

    public GameHost Game { get; }
    public ScriptedAdNetwork Network { get; }
    public ScriptedAdMediation Mediation { get; }
    public ScriptedBillingBridge Bridge { get; }

    /// <summary>
    /// Starts the game into the battle scene. The network answers every request with <paramref name="fill"/>
    /// (by default it has no ad, so every show goes through the mediation); <paramref name="offer"/> is
    /// the stored index of the first power-up on offer.
    /// </summary>
    public static AdGame Start(int? offer = 0, ScriptedAdNetwork.Fill fill = ScriptedAdNetwork.Fill.NoAd, MemoryKeyValueStore? storage = null)
    {
        var game = GameHost.ForTests(storage);
        var ads = new AdGame(game);
        ads.Network.NextFill = fill;
        if (offer is { } o) game.Storage.SetInt(PowerUpManager.NextOfferKey, o);
        game.ToBattle();
        return ads;
    }

    public AdManager Ads => AdManager.Instance ?? throw new InvalidOperationException("no ad controller");
    public AdButtonManager Button => Game.Gui.adButton.GetComponent<AdButtonManager>() ?? throw new InvalidOperationException("no ad button face");
    public PowerUpManager PowerUps => PowerUpManager.Instance ?? throw new InvalidOperationException("no power-ups");
    public MissionManager Missions => MissionManager.Instance ?? throw new InvalidOperationException("no missions");

    /// <summary>Taps the home ad button as the player does, then lets the SDK's reports arrive.</summary>
    public void Press(int frames = 1)
    {
        Game.Gui.adButton.GetComponent<UIButton>()!.Click();
        for (var i = 0; i < frames; i++) Game.Step();
    }

    /// <summary>Runs until the countdown shows the text; false if it never does in the time.</summary>
    public bool UntilTimer(string text, double maxSeconds) => Game.TryRunUntil(() => Button.TimerText == text, maxSeconds);
}
