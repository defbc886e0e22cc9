/*
 * Checks the sound effects and the music of a battle through an output that records what would be
 * heard. Most tests build a GameHost, work the switch or slider as a player would, and then
 * compare three places that must agree: the mixer's decibels, the output's group level and the
 * stored settings. A restart is played by building a second host on the same MemoryKeyValueStore.
 * The last test leaves GameHost out and sets up a bare scene, to show that SFXManager runs without
 * the UI.
 */
using MergeKeep.Game.Data;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Audio;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Audio;

public sealed class AudioTests
{
    /// <summary>
    /// The cast holds because hosts made for tests carry the recording output; with another output
    /// it throws.
    /// </summary>
    private static RecordingAudioOutput Output(GameHost g) => (RecordingAudioOutput)g.Services.Audio();

    /// <summary>
    /// Instance is static, so g does not choose the manager. With two hosts in one test, everything
    /// about the first must be asked before the second is built.
    /// </summary>
    private static SFXManager Sfx(GameHost g) => SFXManager.Instance ?? throw new InvalidOperationException("no SFXManager");

    /// <summary>
    /// The effects level in decibels as the mixer holds it; fails when the mixer does not know the
    /// parameter.
    /// </summary>
    private static float Level(GameHost g)
    {
        Assert.True(Sfx(g).mixer!.GetFloat(SFXManager.MixerParameter, out var db));
        return db;
    }

    /// <summary>The switch sits in the settings panel: a tap reaches it only while the panel is open.</summary>
    private static void TapSfxSwitch(GameHost g)
    {
        g.Gui.settingsPanel.SetActive(true);
        g.Gui.sfxSwitchButton.GetComponent<UIButton>()!.Click();
    }

    /// <summary>
    /// Fails unless exactly one voice plays in the music group, so it also guards against music
    /// started twice.
    /// </summary>
    private static RecordingAudioOutput.Voice MusicVoice(GameHost g) =>
        Assert.Single(Output(g).Voices.Values, v => v.Group == AudioGroups.Music);

    private static UISlider SfxSlider(GameHost g) => g.Gui.sfxSlider.GetComponent<UISlider>()!;

    private static UISlider MusicSlider(GameHost g) => g.Gui.musicSlider.GetComponent<UISlider>()!;

    private static AudioSource Music(GameHost g) => g.Runtime.Find(MusicHandler.ObjectName)!.GetComponent<AudioSource>()!;

    [Fact]
    public void A_fresh_install_plays_effects_at_full_level_and_music_at_one()
    {
        var g = GameHost.ForTests().ToBattle();

        Assert.False(Sfx(g).Mute);
        // Full level is a slider value of 1, and 20 * log10(1) is 0 dB.
        Assert.Equal(0f, Level(g), 3);
        Assert.Equal(0f, Output(g).GroupLevel(AudioGroups.Sfx), 3);
        Assert.Equal(1f, SfxSlider(g).Value);
        Assert.Equal(1f, Music(g).Volume);
        Assert.Equal(1f, MusicSlider(g).Value);
        // The music loops on its own group from the start, at the player's level.
        var voice = MusicVoice(g);
        Assert.True(voice.Playing);
        Assert.True(voice.Clip.Length > 5f);
    }

    public static TheoryData<string> Effects => new()
    {
        "Spawn", "WeaponThrow", "WeaponHit", "SwordHit", "Victory", "Defeat",
        "CoinPickup", "MoneyPickup", "PurchaseSuccessful", "Merge", "EnemyDie", "UnitDie",
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_creates_a_sound_object_even_when_switched_off(string effect)
    {
        var g = GameHost.ForTests().ToBattle();
        TapSfxSwitch(g);
        var sfx = Sfx(g);
        var holder = sfx.sfxHolder!;
        var before = holder.ChildCount;
        // Counted beforehand, so sounds already played while the battle was loading are left out.
        var plays = Output(g).OneShots.Count;

        // The effect is called by its name, so each entry of Effects must match a public method
        // without parameters; a renamed method fails here at run time and not when compiling.
        typeof(SFXManager).GetMethod(effect)!.Invoke(sfx, null);

        Assert.Equal(before + 1, holder.ChildCount);
        var play = Assert.Single(Output(g).OneShots.Skip(plays));
        Assert.Equal(AudioGroups.Sfx, play.Group);
        // Switched off means the group is turned down, not that the sound is skipped: the play is
        // still recorded, at -80 dB.
        Assert.Equal(-80f, play.GroupDecibels, 2);
    }

    [Fact]
    public void Effects_have_variants_and_their_sound_objects_remove_themselves_when_played_out()
    {
        var g = GameHost.ForTests().ToBattle();
        var sfx = Sfx(g);
        Assert.True(sfx.swordHitSound.Count >= 3);
        var holder = sfx.sfxHolder!;
        var before = holder.ChildCount;
        var clips = new HashSet<AudioClip>();
        // With 24 plays, a working random choice all but surely hits a second clip. No frame runs
        // inside the loop, so no sound object can finish and all 24 are still under the holder.
        for (var i = 0; i < 24; i++)
        {
            sfx.SwordHit();
            clips.Add(Output(g).OneShots[^1].Clip);
        }
        Assert.True(clips.Count >= 2, "a random variant is picked per play");
        Assert.Equal(before + 24, holder.ChildCount);

        // One second must outlast every sword hit clip, after which the holder is back to its
        // earlier count.
        g.RunSeconds(1.0);

        Assert.Equal(before, holder.ChildCount);
    }

    [Fact]
    public void Switching_off_silences_at_once_and_stays_silent_after_a_restart_until_switched_on()
    {
        var storage = new MemoryKeyValueStore();
        var g = GameHost.ForTests(storage).ToBattle();

        TapSfxSwitch(g);

        Assert.True(Sfx(g).Mute);
        Assert.Equal(-80f, Level(g), 2);
        Assert.Equal(-80f, Output(g).GroupLevel(AudioGroups.Sfx), 2);
        // The switch is stored as 0 for off and 1 for on; the default of -1 makes a key that was
        // never written fail the check.
        Assert.Equal(0, storage.GetInt(SFXManager.SfxKey, -1));
        Assert.Equal(SFXManager.OffLevel, storage.GetFloat(SFXManager.SfxVolumeKey, -1f));
        Assert.Equal(Color.Black, g.Gui.sfxSwitchButton.GetComponent<UIImage>()!.Color);
        Assert.Equal(SFXManager.OffLevel, SfxSlider(g).Value, 5);

        // The second host shares only the storage with the first, so its silence can come from
        // nothing but the stored values.
        var again = GameHost.ForTests(storage).ToBattle();

        Assert.True(Sfx(again).Mute);
        Assert.Equal(-80f, Level(again), 2);
        Assert.Equal(-80f, Output(again).GroupLevel(AudioGroups.Sfx), 2);
        Assert.Equal(Color.Black, again.Gui.sfxSwitchButton.GetComponent<UIImage>()!.Color);

        TapSfxSwitch(again);

        Assert.False(Sfx(again).Mute);
        Assert.Equal(0f, Level(again), 3);
        Assert.Equal(1, storage.GetInt(SFXManager.SfxKey, -1));
        // Switching on again returns to full level, both in storage and on the slider.
        Assert.Equal(1f, storage.GetFloat(SFXManager.SfxVolumeKey, -1f));
        Assert.Equal(Color.White, again.Gui.sfxSwitchButton.GetComponent<UIImage>()!.Color);
        Assert.Equal(1f, SfxSlider(again).Value);
    }

    /// <summary>
    /// Decibels are 20 * log10(value): 0.5 gives -6.02, 0.1 gives -20, and 0.0001 gives 20 * -4 =
    /// -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.0001f, -80f)]
    public void The_effects_slider_sets_twenty_log_ten_of_its_value_and_stores_it(float value, float decibels)
    {
        var storage = new MemoryKeyValueStore();
        var g = GameHost.ForTests(storage).ToBattle();
        // The slider already stands at 1, so it is moved away first; otherwise setting 1 would be
        // no change and might store nothing.
        if (value == 1f) SfxSlider(g).Value = 0.7f;

        SfxSlider(g).Value = value;

        Assert.Equal(decibels, Level(g), 2);
        Assert.Equal(decibels, Output(g).GroupLevel(AudioGroups.Sfx), 2);
        Assert.Equal(value, storage.GetFloat(SFXManager.SfxVolumeKey, -1f), 5);
    }

    [Fact]
    public void A_level_of_zero_is_held_at_minus_eighty_decibels()
    {
        var g = GameHost.ForTests().ToBattle();

        // The logarithm of zero is minus infinity, so the value has to be held at a floor before
        // it reaches the output.
        Sfx(g).SetVolume(0f);

        Assert.Equal(-80f, Level(g), 2);
        Assert.True(float.IsFinite(Output(g).GroupLevel(AudioGroups.Sfx)));
    }

    [Fact]
    public void While_switched_off_the_slider_changes_nothing()
    {
        var storage = new MemoryKeyValueStore();
        var g = GameHost.ForTests(storage).ToBattle();
        TapSfxSwitch(g);

        // Neither the mixer nor the stored level may take the 0.5, or moving the slider would
        // bring sound back while the switch shows off.
        SfxSlider(g).Value = 0.5f;

        Assert.Equal(-80f, Level(g), 2);
        Assert.Equal(SFXManager.OffLevel, storage.GetFloat(SFXManager.SfxVolumeKey, -1f));
    }

    [Fact]
    public void Music_takes_the_stored_level_and_follows_its_slider_while_its_switch_does_nothing()
    {
        var storage = new MemoryKeyValueStore();
        // Stored before the host is built, because the level is read during start-up.
        storage.SetFloat("musicValue", 0.3f);
        var g = GameHost.ForTests(storage).ToBattle();

        Assert.Equal(0.3f, Music(g).Volume, 5);
        Assert.Equal(0.3f, MusicSlider(g).Value, 5);
        // The same voice is kept and checked again after the slider moves, which shows that the
        // playing music is adjusted and not started anew.
        var voice = MusicVoice(g);
        Assert.Equal(0.3f, voice.Volume, 5);

        MusicSlider(g).Value = 0.6f;

        Assert.Equal(0.6f, Music(g).Volume, 5);
        Assert.Equal(0.6f, voice.Volume, 5);
        Assert.Equal(0.6f, g.Data.MusicValue, 5);
        Assert.Equal(0.6f, storage.GetFloat("musicValue", -1f), 5);

        g.Gui.settingsPanel.SetActive(true);
        g.Gui.musicSwitchButton.GetComponent<UIButton>()!.Click();

        Assert.Equal(0.6f, Music(g).Volume, 5);
        Assert.True(voice.Playing);
        Assert.Equal(0.6f, storage.GetFloat("musicValue", -1f), 5);
    }

    [Fact]
    public void The_manager_starts_without_a_UI_registry_and_still_applies_the_stored_switch()
    {
        // The switch is stored as off but the level as 0.5, a pair the switch itself does not
        // write. It shows that the two keys are read separately: Mute is true while the mixer
        // stands at -6.02 dB.
        var storage = new MemoryKeyValueStore();
        storage.SetInt(SFXManager.SfxKey, 0);
        storage.SetFloat(SFXManager.SfxVolumeKey, 0.5f);
        var log = new MemoryDebugLog();
        var services = new PlatformServices { Storage = storage, Log = log, Clock = new SteppedClock() };
        var output = new RecordingAudioOutput();
        services.Set<IAudioOutput>(output);
        var rt = new SceneRuntime(services);
        rt.RegisterScene("Bare", r => r.CreateRoot("SFXManager").AddComponent<SFXManager>());
        rt.LoadSceneNow("Bare");
        ((SteppedClock)services.Clock).Advance(1f / 60f);
        // One frame is run after loading so that the manager's start-up work is done before it is
        // looked at.
        rt.Frame();

        var sfx = SFXManager.Instance!;
        Assert.True(sfx.Mute);
        Assert.True(sfx.mixer!.GetFloat(SFXManager.MixerParameter, out var db));
        Assert.Equal(-6.0206f, db, 2);
        Assert.DoesNotContain(log.Entries, e => e.Level == DebugLogLevel.Error);
        sfx.Victory();
        Assert.Single(output.OneShots);
    }
}
