using MergeKeep.Game;
using MergeKeep.Platform.Audio;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Services.Ads;
using MergeKeep.Platform.Services.Billing;
using MergeKeep.Platform.Storage;
using Raylib_cs;

namespace MergeKeep.Desktop;

// The composition root, and the end of all it made.
internal sealed partial class GameWindow
{
    /// <summary>The game and everything it runs on, as <see cref="Compose"/> made them for the frame loop.</summary>
    private sealed class Session
    {
        public required GameHost Host { get; init; }
        public required FileDebugLog Log { get; init; }
        public required FileKeyValueStore Store { get; init; }
        public required JsonLinesAnalytics Analytics { get; init; }
        public required ServerConnection Server { get; init; }
        public required SimulatedStore SimulatedStore { get; init; }
        public required RaylibAudioOutput Audio { get; init; }
        public required DesktopApplication App { get; init; }
        public required TextRenderer Text { get; init; }
        public required SceneRenderer Renderer { get; init; }
        public required AdVideo Video { get; init; }
    }

    /// <summary>
    /// The composition root, on this thread once the start-up thread is done: the services
    /// registered, the window shown, the fonts sent to the GPU, the renderer, the game host, the
    /// ads and the store sheet.
    /// </summary>
    private Session Compose(Prepared prepared, bool capture, IClock time, SettingsFile? settings, FontLoading fonts, List<string> early)
    {
        var deployment = settings?.Deployment ?? DeploymentValues.Default;
        var (opened, server, simulatedStore, audio) = (prepared.Profile!, prepared.Connection!, prepared.Sales!, prepared.Sound!);
        var log = opened.Log;
        foreach (var line in early) log.Log(line);
        ShowWindow();
        _input.Hook(prepared.Glfw, log.Log);
        StartupTrace.Mark("window open");
        var app = new DesktopApplication(log);
        var services = new PlatformServices
        {
            Storage = opened.Store,
            Analytics = opened.Analytics,
            Log = log,
            Device = opened.Device,
            Clock = time,
            Random = capture ? new SeededRandom(_options.Seed) : new SeededRandom(),
            Application = app,
        };
        // Captures draw the screen a script asks for; the tutorial would cover it, so it runs only
        // when the script says "tutorial on".
        if (capture) services.Set(Game.Tutorial.TutorialSettings.Off);
        server.Register(services);
        // The in-window store signs its receipts with its own key; the server hosted here checks
        // them with the store-key setting, else with that store's public key.
        StoreSheet.Install(services, simulatedStore, deployment.RatingPage, settings?.StorePublicKey);
        server.StorePublicKey = settings?.StorePublicKey ?? simulatedStore.PublicKey;
        services.Set<IAudioOutput>(audio);
        StartupTrace.Mark("fonts and services ready");
        var text = new TextRenderer(fonts, log.Log);
        StartupTrace.Mark("fonts uploaded");
        var renderer = _renderer = new SceneRenderer(text);

        var host = new GameHost(services);
        StartupTrace.Mark("game host built");
        var rt = host.Runtime;
        // Every pause (the window out of sight, a store sheet, an ad video) holds the sound as well.
        rt.Pause.Changed += audio.SetPaused;
        var video = _video = RegisterAds(services, rt, time, log, deployment);
        // The store's payment sheet takes the game to the background, as a phone's store screen does.
        if (services.Get<IBillingBridge>() is StoreSheet sheet) sheet.GameGoesToBackground = held => rt.Pause.Set(ApplicationPause.StoreSheet, held);
        renderer.BeforePresent = () =>
        {
            video.Draw(text, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (_shot != null) Screenshot(_shot, log);
        };
        rt.Renderer = renderer.Render;
        return new Session
        {
            Host = host,
            Log = log,
            Store = opened.Store,
            Analytics = opened.Analytics,
            Server = server,
            SimulatedStore = simulatedStore,
            Audio = audio,
            App = app,
            Text = text,
            Renderer = renderer,
            Video = video,
        };
    }

    /// <summary>
    /// The two rewarded-ad stand-ins, both playing the in-window video, with the SDK identifiers of the
    /// settings file; <c>--ads</c> makes them answer with no fill or no network instead.
    /// </summary>
    private AdVideo RegisterAds(PlatformServices services, SceneRuntime rt, IClock time, IDebugLog log, DeploymentValues ids)
    {
        var video = new AdVideo(time, background => rt.Pause.Set(ApplicationPause.AdVideo, background));
        services.Set(new AdSettings(ids.NetworkAppKey, ids.RewardedZone, ids.MediationAppKey));
        services.Set(new LinkSettings(ids.Instagram, ids.Telegram, ids.Inkvale));
        var mode = _options.Ads;
        services.Set<IAdNetwork>(new SimulatedAdNetwork(video, rt.Post, () => mode));
        services.Set<IAdMediation>(new SimulatedAdMediation(video, rt.Post, () => mode, log.Log));
        return video;
    }

    /// <summary>
    /// Closing the window and the game's own quit end the same way: the quit hooks run, then the
    /// store is closed so nothing written is lost; the window's place is remembered, and the rest
    /// goes after it.
    /// </summary>
    private void End(Session game, SettingsFile? settings)
    {
        try
        {
            game.Host.Quit();
            game.Server.Dispose();
            game.Store.Dispose();
            // A --size run leaves the remembered window as it was: the flag is for one run.
            if (settings != null && !_options.SizeGiven)
            {
                settings.Window = new WindowSettings(_windowed.Width, _windowed.Height, _windowed.X, _windowed.Y, _fullscreen);
                settings.Save();
            }
            game.Renderer.Dispose();
            game.Text.Dispose();
            Raylib.CloseWindow();
            game.Log.Dispose();
        }
        finally
        {
            game.Audio.Dispose();
            game.SimulatedStore.Dispose();
            game.Analytics.Dispose();
        }
    }
}
