/*
 * Drives the simulated ad video, network and mediation by hand, without real time passing. A
 * stepped clock decides how long a video has run, a queue holds the callbacks that the network and
 * mediation post, and a list records the background signals of the video. A test asks for or shows
 * an ad, empties the queue, advances the clock, closes the video and compares what was reported.
 * xUnit makes a new instance for each test case, so the clock, queue and list start fresh.
 */
using MergeKeep.Desktop;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services.Ads;

namespace MergeKeep.Desktop.Tests;

public sealed class SimulatedAdsTests
{
    private readonly SteppedClock _clock = new();
    private readonly Queue<Action> _posted = new();
    private readonly List<bool> _background = new();

    private AdVideo Video() => new(_clock, _background.Add);

    /// <summary>
    /// Runs the posted actions in the order they were queued. The count is read again on each turn,
    /// so an action that posts another has that one run in the same call too.
    /// </summary>
    private void Deliver()
    {
        while (_posted.Count > 0) _posted.Dequeue()();
    }

    [Fact]
    public void The_video_pays_only_when_watched_to_the_end_and_holds_the_game_in_the_background_meanwhile()
    {
        var video = Video();
        var results = new List<bool>();
        Assert.True(video.Play("test", results.Add));
        // A play while one is running is refused and its callback is dropped, which is why results
        // ends with two entries and not three.
        Assert.False(video.Play("second", results.Add));
        // Half a second short of the full length, so this close must report false.
        _clock.Advance(AdVideo.Length - 0.5);
        video.Close();
        Assert.True(video.Play("test", results.Add));
        _clock.Advance(AdVideo.Length);
        video.Close();
        Assert.Equal([false, true], results);
        // Each accepted play gives one true when it starts and one false when it closes; the
        // refused play adds no signal.
        Assert.Equal([true, false, true, false], _background);
        Assert.False(video.Playing);
    }

    [Theory]
    [InlineData(AdSimulation.Fill, "available")]
    [InlineData(AdSimulation.NoFill, "none")]
    [InlineData(AdSimulation.NoNetwork, "no network")]
    public void The_network_answers_a_request_as_the_simulation_says(AdSimulation mode, string expected)
    {
        var network = new SimulatedAdNetwork(Video(), _posted.Enqueue, () => mode);
        var heard = "";
        // Each handler writes its own word, so a wrong callback shows by name in the failed
        // comparison.
        network.RequestAd("zone", false, new AdRequestListener
        {
            OnAdAvailable = _ => heard = "available",
            OnNoAdAvailable = () => heard = "none",
            OnError = _ => heard = "error",
            OnNoNetwork = () => heard = "no network",
            OnAdExpiring = _ => heard = "expiring",
        });
        Assert.Equal("", heard); // reports come between frames, never inside the call
        Deliver();
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void A_network_ad_plays_once_and_an_ad_it_never_loaded_closes_unpaid()
    {
        var video = Video();
        var network = new SimulatedAdNetwork(video, _posted.Enqueue, () => AdSimulation.Fill);
        string? ad = null;
        var finished = new List<(string, bool)>();
        network.SetAdFinishedListener((id, done) => finished.Add((id, done)));
        network.RequestAd("zone", false, new AdRequestListener
        {
            OnAdAvailable = id => ad = id,
            OnNoAdAvailable = () => { },
            OnError = _ => { },
            OnNoNetwork = () => { },
            OnAdExpiring = _ => { },
        });
        Deliver();
        network.ShowAd(ad!, default);
        Assert.True(video.Playing);
        _clock.Advance(AdVideo.Length + 1);
        video.Close();
        // The first show used up the id. This one must report false with no clock step and no
        // close, as no video stands behind it.
        network.ShowAd(ad!, default);
        Deliver();
        Assert.Equal([(ad!, true), (ad!, false)], finished);
    }

    [Theory]
    [InlineData(AdSimulation.Fill, true)]
    [InlineData(AdSimulation.NoFill, false)]
    [InlineData(AdSimulation.NoNetwork, false)]
    public void The_mediation_rewards_a_watched_video_and_fails_a_show_without_fill(AdSimulation mode, bool plays)
    {
        var video = Video();
        var mediation = new SimulatedAdMediation(video, _posted.Enqueue, () => mode, _ => { });
        var rewards = 0;
        var failures = 0;
        var closes = 0;
        mediation.RewardedVideoRewarded += _ => rewards++;
        mediation.RewardedVideoShowFailed += _ => failures++;
        mediation.RewardedVideoClosed += () => closes++;
        mediation.ShowRewardedVideo();
        Deliver();
        Assert.Equal(plays, video.Playing);
        // Without fill no video is playing here, so the advance and the close must leave rewards
        // and closes at zero.
        _clock.Advance(AdVideo.Length);
        video.Close();
        Deliver();
        Assert.Equal(plays ? 1 : 0, rewards);
        Assert.Equal(plays ? 0 : 1, failures);
        Assert.Equal(plays ? 1 : 0, closes);
    }
}
