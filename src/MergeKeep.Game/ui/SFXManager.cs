/*
 * Turns game events into short synthesized sounds and keeps their loudness in step with the
 * settings panel and the stored settings. Awake claims the single instance, sets up the mixer and
 * holder, and fills empty template lists from the nested bank, which builds its clips on first
 * use. Start then applies the stored level and switch, so it relies on the mixer Awake made. From
 * there each effect method copies a random template under the holder, while the slider and the
 * switch both go through SetVolume to reach the mixer and storage. The mute flag gates SetVolume,
 * so the order in which the two are touched matters.
 */
using MergeKeep.Platform.Audio;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.UI;

/// <summary>
/// Plays the game's sound effects on request and holds the effects' level and switch. Each effect
/// has a few variants, one picked at random per play; every play creates a sound object under the
/// holder, switched off or not: silence comes only from the mixer level, so switching back on
/// never leaves a sound half-missing.
/// </summary>
public sealed class SFXManager : Component
{
    /// <summary>
    /// Stored as an integer: 1 is on and 0 is off. A missing key counts as on, while Start takes
    /// any stored value other than 1 as off.
    /// </summary>
    public const string SfxKey = "sfx";
    /// <summary>
    /// Holds the linear slider level, not decibels.
    /// </summary>
    public const string SfxVolumeKey = "sfxVolume";
    /// <summary>
    /// The mixer's level is exposed under this name in Awake and set by it in SetVolume, so both
    /// must use the same one.
    /// </summary>
    public const string MixerParameter = "SFXVol";
    /// <summary>The level the switch stores when off: 20·log10 of it is −80 dB, the mixer's silence.</summary>
    public const float OffLevel = 0.0001f;

    /// <summary>
    /// Looked up afresh on each use, so callers must allow for null when no scene runs or no
    /// manager has claimed the place.
    /// </summary>
    public static SFXManager? Instance => SceneRuntime.CurrentOrNull?.Instances.Get<SFXManager>();

    /// <summary>
    /// While true, SetVolume returns without touching mixer or storage. Code that changes the level
    /// together with the switch must therefore call SetVolume while this is still, or already,
    /// false.
    /// </summary>
    private bool _mute;
    /// <summary>
    /// A mixer set before Awake is kept; otherwise Awake makes one. While it is null, SetVolume
    /// still stores the level but nothing is applied.
    /// </summary>
    public AudioMixer? mixer;
    public SceneObject? sfxHolder;
    /// <summary>
    /// This and the lists below hold one effect's templates each. A list that has entries before
    /// Awake keeps them as they are; an empty one gets the bank's clips. A new list also needs a
    /// line in Lists and in FillEmptyLists.
    /// </summary>
    public List<SceneObject> spawnSound = new();
    public List<SceneObject> weaponThrowSound = new();
    public List<SceneObject> weaponHitSound = new();
    public List<SceneObject> swordHitSound = new();
    public List<SceneObject> victorySound = new();
    public List<SceneObject> defeatSound = new();
    public List<SceneObject> coinPickupSound = new();
    public List<SceneObject> moneySound = new();
    public List<SceneObject> purchaseSound = new();
    public List<SceneObject> mergeSound = new();
    public List<SceneObject> enemyDieSound = new();
    public List<SceneObject> unitDieSound = new();

    // Variant choice has its own stream: a sound must not shift the game's random draws.
    private readonly SeededRandom _variants = new(20261223);

    public bool Mute => _mute;

    private IKeyValueStore Storage => Runtime.Services.Storage;

    protected override void Awake()
    {
        // An instance that fails to claim the place stops here, before it makes a mixer, a holder
        // or templates.
        if (!ClaimSingleton<SFXManager>()) return;
        var output = Runtime.Services.Audio();
        mixer ??= new AudioMixer(output).Expose(MixerParameter, AudioGroups.Sfx);
        if (sfxHolder == null || sfxHolder.IsRemoved) sfxHolder = GameObject.AddChild("SfxHolder");
        // Must come before the loop below, which registers whatever clips the lists hold by then,
        // generated or set beforehand.
        FillEmptyLists();
        foreach (var list in Lists())
            foreach (var template in list)
            {
                var clip = template.GetComponent<AudioSource>()?.Clip;
                if (clip != null) output.Register(clip);
            }
    }

    protected override void Start()
    {
        var on = Storage.HasKey(SfxKey) ? Storage.GetInt(SfxKey, 1) : 1;
        var level = Storage.HasKey(SfxVolumeKey) ? Storage.GetFloat(SfxVolumeKey, 1f) : 1f;
        // Runs while _mute is still false, or the call would be ignored. If the effects were
        // switched off, the stored level is OffLevel, so this already brings the mixer to −80 dB
        // before the flag is set below.
        SetVolume(level);
        // The loading scene has no UI registry: the level still applies, only the controls wait.
        var gui = InGameGuiManager.Instance;
        // Set without notifying, so the slider's listener does not call SetVolume in turn.
        Slider(gui)?.SetValueWithoutNotify(level);
        if (on != 1)
        {
            _mute = true;
            Tint(gui, Color.Black);
        }
        else
        {
            _mute = false;
        }
    }

    // ---- the effects ----
    public void Spawn() => Play(spawnSound);
    public void WeaponThrow() => Play(weaponThrowSound);
    public void WeaponHit() => Play(weaponHitSound);
    public void SwordHit() => Play(swordHitSound);
    public void Victory() => Play(victorySound);
    public void Defeat() => Play(defeatSound);
    public void CoinPickup() => Play(coinPickupSound);
    public void MoneyPickup() => Play(moneySound);
    public void PurchaseSuccessful() => Play(purchaseSound);
    public void Merge() => Play(mergeSound);
    public void EnemyDie() => Play(enemyDieSound);
    public void UnitDie() => Play(unitDieSound);

    /// <summary>
    /// There is no explicit play call: templates made by Fill have PlayOnAwake set, so the copy
    /// starts by itself and is removed when done. An empty list, or a removed manager, plays
    /// nothing.
    /// </summary>
    private void Play(List<SceneObject> sounds)
    {
        if (sounds.Count == 0 || IsRemoved) return;
        // The holder may have been removed since Awake, so it is made again when needed.
        if (sfxHolder == null || sfxHolder.IsRemoved) sfxHolder = GameObject.AddChild("SfxHolder");
        var index = _variants.Range(0, sounds.Count);
        Instantiate(sounds[index], sfxHolder);
    }

    /// <summary>The effects' level, 0..1, applied in decibels; ignored while the effects are switched off.</summary>
    public void SetVolume(float level)
    {
        if (_mute) return;
        // The logarithm of zero is minus infinity, so the level is held at OffLevel or above. For
        // example, 1 gives 0 dB, 0.5 about −6 dB, and 0 becomes 0.0001, which gives −80 dB.
        var clamped = MathF.Max(OffLevel, level);
        mixer?.SetFloat(MixerParameter, 20f * MathF.Log10(clamped));
        // The level is stored as given, before the lower bound: a slider at 0 is stored as 0 and
        // bounded again when Start reads it.
        Storage.SetFloat(SfxVolumeKey, level);
    }

    /// <summary>The settings panel's effects button: off silences at once, on restores full level.</summary>
    public void Switch()
    {
        var gui = InGameGuiManager.Instance;
        if (_mute)
        {
            Tint(gui, Color.White);
            Storage.SetInt(SfxKey, 1);
            // Cleared before SetVolume, which would otherwise return at once and leave the mixer
            // silent.
            _mute = false;
            SetVolume(1f);
            Slider(gui)?.SetValueWithoutNotify(1f);
            Storage.SetFloat(SfxVolumeKey, 1f);
        }
        else
        {
            Tint(gui, Color.Black);
            Storage.SetInt(SfxKey, 0);
            // Called before _mute is set, since SetVolume ignores calls afterwards. It also
            // overwrites the stored level, so the level in use before is not kept, which is why
            // switching on goes to 1.
            SetVolume(OffLevel);
            _mute = true;
            Slider(gui)?.SetValueWithoutNotify(OffLevel);
            Storage.SetFloat(SfxVolumeKey, OffLevel);
        }
    }

    /// <summary>
    /// Connects the settings panel's sound controls: the effects slider to <see cref="SetVolume"/>,
    /// the two switches and the music slider to the button actions. Done once, with the scene.
    /// </summary>
    public static void WireSettings(InGameGuiManager gui, ButtonManager buttons)
    {
        // The manager is looked up each time the slider moves, so the listener holds no particular
        // instance and does nothing when there is none.
        gui.sfxSlider?.GetComponent<UISlider>()?.AddListener(static v => Instance?.SetVolume(v));
        gui.sfxSwitchButton?.GetComponent<UIButton>()?.AddListener(buttons.SwitchSfx);
        gui.musicSwitchButton?.GetComponent<UIButton>()?.AddListener(buttons.SwitchMusic);
        gui.musicSlider?.GetComponent<UISlider>()?.AddListener(_ => buttons.AdjustMusicVolume());
    }

    private static UISlider? Slider(InGameGuiManager? gui) => gui?.sfxSlider?.GetComponent<UISlider>();

    /// <summary>
    /// White marks the switch as on and black as off. Without a registry, button or image it does
    /// nothing.
    /// </summary>
    private static void Tint(InGameGuiManager? gui, Color color)
    {
        var image = gui?.sfxSwitchButton?.GetComponent<UIImage>();
        if (image != null) image.Color = color;
    }

    /// <summary>
    /// Awake walks these lists to register their clips; a list left out here would play clips that
    /// Awake never registered.
    /// </summary>
    private IEnumerable<List<SceneObject>> Lists()
    {
        yield return spawnSound;
        yield return weaponThrowSound;
        yield return weaponHitSound;
        yield return swordHitSound;
        yield return victorySound;
        yield return defeatSound;
        yield return coinPickupSound;
        yield return moneySound;
        yield return purchaseSound;
        yield return mergeSound;
        yield return enemyDieSound;
        yield return unitDieSound;
    }

    /// <summary>
    /// The clips are read as arguments, so the first line builds the whole bank, whether or not
    /// that list needs filling.
    /// </summary>
    private void FillEmptyLists()
    {
        Fill(spawnSound, "Spawn", SoundBank.Spawn);
        Fill(weaponThrowSound, "WeaponThrow", SoundBank.WeaponThrow);
        Fill(weaponHitSound, "WeaponHit", SoundBank.WeaponHit);
        Fill(swordHitSound, "SwordHit", SoundBank.SwordHit);
        Fill(victorySound, "Victory", SoundBank.Victory);
        Fill(defeatSound, "Defeat", SoundBank.Defeat);
        Fill(coinPickupSound, "CoinPickup", SoundBank.CoinPickup);
        Fill(moneySound, "Money", SoundBank.Money);
        Fill(purchaseSound, "Purchase", SoundBank.Purchase);
        Fill(mergeSound, "Merge", SoundBank.Merge);
        Fill(enemyDieSound, "EnemyDie", SoundBank.EnemyDie);
        Fill(unitDieSound, "UnitDie", SoundBank.UnitDie);
    }

    private static void Fill(List<SceneObject> list, string name, AudioClip[] clips)
    {
        // Entries already there win: the list is left untouched, not topped up.
        if (list.Count > 0) return;
        for (var i = 0; i < clips.Length; i++)
        {
            // Numbered from 1, so the first spawn template is "SpawnSound1".
            var template = new SceneObject(name + "Sound" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var source = template.AddComponent<AudioSource>();
            source.Clip = clips[i];
            // Awake exposes this group's level on the mixer it makes, so the group is what ties
            // the sound to the slider and the switch.
            source.OutputGroup = AudioGroups.Sfx;
            source.PlayOnAwake = true;
            source.RemoveWhenDone = true;
            // A sound goes by itself when it has played: its object serves the next play of the template.
            template.Pooled = true;
            list.Add(template);
        }
    }

    /// <summary>
    /// The effects, synthesized once per process (the clips are immutable and shared): four
    /// variants each, a little apart in pitch or key so repeats do not tire the ear.
    /// </summary>
    private static class SoundBank
    {
        private const int Rate = 22050;
        /// <summary>
        /// MakeVictory has exactly four keys, and Build centres its pitch spread on 1.5, the middle
        /// of 0 to 3. Both must change along with this number.
        /// </summary>
        private const int Variants = 4;

        /// <summary>
        /// The first read of any effect builds them all, 12 recipes of 4 variants, 48 clips; later
        /// reads return the same arrays.
        /// </summary>
        private static readonly Lazy<AudioClip[][]> All = new(Build);

        /// <summary>
        /// The indexes here and below follow the order of the recipes in Build. A recipe inserted
        /// in the middle would shift every later effect to the wrong sound.
        /// </summary>
        public static AudioClip[] Spawn => All.Value[0];
        public static AudioClip[] WeaponThrow => All.Value[1];
        public static AudioClip[] WeaponHit => All.Value[2];
        public static AudioClip[] SwordHit => All.Value[3];
        public static AudioClip[] Victory => All.Value[4];
        public static AudioClip[] Defeat => All.Value[5];
        public static AudioClip[] CoinPickup => All.Value[6];
        public static AudioClip[] Money => All.Value[7];
        public static AudioClip[] Purchase => All.Value[8];
        public static AudioClip[] Merge => All.Value[9];
        public static AudioClip[] EnemyDie => All.Value[10];
        public static AudioClip[] UnitDie => All.Value[11];

        private static AudioClip[][] Build()
        {
            Func<int, float, AudioClip>[] recipes =
            {
                MakeSpawn, MakeThrow, MakeHit, MakeSword, MakeVictory, MakeDefeat,
                MakeCoin, MakeMoney, MakePurchase, MakeMerge, MakeEnemyDie, MakeUnitDie,
            };
            var all = new AudioClip[recipes.Length][];
            for (var r = 0; r < recipes.Length; r++)
            {
                all[r] = new AudioClip[Variants];
                // The pitch factor moves in steps of 0.055 around 1: variants 0 to 3 get 0.9175,
                // 0.9725, 1.0275 and 1.0825.
                for (var v = 0; v < Variants; v++) all[r][v] = recipes[r](v, 1f + 0.055f * (v - 1.5f));
            }
            return all;
        }

        /// <summary>
        /// Gives each recipe and variant its own number, as variants stay below 31: recipe 1 uses
        /// 31 to 34, recipe 2 starts at 62.
        /// </summary>
        private static Synth S(float seconds, int variant, int recipe) => new(seconds, Rate, recipe * 31 + variant);

        /// <summary>
        /// A falling tone with a burst of noise at its start, and a short rising tone 0.025 seconds
        /// in. The factor p moves both tones but not the noise.
        /// </summary>
        private static AudioClip MakeSpawn(int v, float p) =>
            S(0.22f, v, 1)
                .Tone(0, 0.18f, 210 * p, 62 * p, Waveform.Sine, 1f, 0.002f, 13f)
                .Noise(0, 0.05f, 0.45f, 2600, 0.001f, 55f)
                .Tone(0.025f, 0.09f, 620 * p, 980 * p, Waveform.Triangle, 0.22f, 0.004f, 22f)
                .ToClip("spawn" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));

        private static AudioClip MakeThrow(int v, float p) =>
            S(0.26f, v, 2)
                .Noise(0, 0.24f, 1f, 1700 * p, 0.09f, 7f)
                .Tone(0, 0.22f, 480 * p, 1500 * p, Waveform.Sine, 0.14f, 0.06f, 9f)
                .ToClip("throw" + v.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.7f);

        private static AudioClip MakeHit(int v, float p) =>
            S(0.16f, v, 3)
                .Noise(0, 0.07f, 1f, 3600, 0.001f, 48f)
                .Tone(0, 0.14f, 330 * p, 115 * p, Waveform.Square, 0.55f, 0.001f, 24f, lowPassHz: 1300)
                .ToClip("hit" + v.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.75f);

        private static AudioClip MakeSword(int v, float p)
        {
            var s = S(0.5f, v, 4);
            // The three arrays are read by the same index and must stay equally long. The ratios
            // are not whole multiples, which gives a metallic ring rather than a musical note, and
            // higher partials are quieter and decay faster. For variant 1 the first two lie near
            // 593 and 872 Hz.
            float[] partials = { 1f, 1.47f, 2.09f, 2.76f, 3.51f };
            float[] decays = { 8f, 10f, 13f, 16f, 21f };
            float[] amps = { 1f, 0.7f, 0.5f, 0.32f, 0.2f };
            for (var i = 0; i < partials.Length; i++)
            {
                var f = 610f * p * partials[i];
                s.Tone(0, 0.48f, f, f, Waveform.Sine, amps[i], 0.001f, decays[i]);
            }
            return s.Noise(0, 0.035f, 0.9f, 6500, 0.0005f, 70f)
                .ToClip("sword" + v.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.7f);
        }

        private static AudioClip MakeVictory(int v, float p)
        {
            // Variants differ by whole semitones instead of by p, so the tune stays on the scale
            // of Synth.Note.
            int[] keys = { 0, 2, -3, 5 };
            var k = keys[v];
            var s = S(1.5f, v, 5);
            int[] arpeggio = { 3, 7, 10, 15 };
            for (var i = 0; i < arpeggio.Length; i++)
            {
                var f = Synth.Note(arpeggio[i] + k);
                s.Tone(i * 0.11f, 0.16f, f, f, Waveform.Square, 0.35f, 0.004f, 5f, lowPassHz: 3500);
            }
            foreach (var n in new[] { 3, 7, 10, 15 })
            {
                var f = Synth.Note(n + k);
                // The held chord enters at 0.46 seconds, just before the last arpeggio note ends
                // at 0.49, so no gap is heard. It lasts until 1.46, inside the 1.5 second clip.
                s.Tone(0.46f, 1.0f, f, f, Waveform.Triangle, 0.35f, 0.02f, 2.4f, 5.5f, 0.006f);
            }
            return s.Tone(0.46f, 0.9f, Synth.Note(k - 21), Synth.Note(k - 21), Waveform.Sine, 0.5f, 0.01f, 3f)
                .ToClip("victory" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        private static AudioClip MakeDefeat(int v, float p)
        {
            // Shifts the key by −2 to 1 semitones across the variants; p is not used.
            var k = v - 2;
            var s = S(1.6f, v, 6);
            int[] steps = { -2, -3, -4, -5 };
            for (var i = 0; i < steps.Length; i++)
            {
                var f = Synth.Note(steps[i] + k);
                var last = i == steps.Length - 1;
                // Notes start 0.3 seconds apart and last 0.32, so they overlap slightly. The last
                // is held longer and sinks by 3 percent.
                s.Tone(i * 0.3f, last ? 0.75f : 0.32f, f, last ? f * 0.97f : f, Waveform.Triangle, 0.6f, 0.01f, last ? 2.6f : 1.5f, 5f, 0.012f, 1600);
            }
            // Starts with the last step at 0.9 seconds and lies two octaves, 24 semitones, below
            // it: −29 against −5.
            return s.Tone(0.9f, 0.7f, Synth.Note(k - 29), Synth.Note(k - 29), Waveform.Sine, 0.5f, 0.02f, 3f)
                .ToClip("defeat" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        private static AudioClip MakeCoin(int v, float p)
        {
            var b = Synth.Note(14) * p;
            var e = Synth.Note(19) * p;
            // Two notes five semitones apart; the second starts at 0.07 seconds, just before the
            // first ends at 0.075.
            return S(0.32f, v, 7)
                .Tone(0, 0.075f, b, b, Waveform.Square, 0.4f, 0.002f, 0f, lowPassHz: 5000)
                .Tone(0.07f, 0.24f, e, e, Waveform.Square, 0.4f, 0.002f, 11f, lowPassHz: 5000)
                .ToClip("coin" + v.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.6f);
        }

        private static AudioClip MakeMoney(int v, float p)
        {
            var s = S(0.6f, v, 8);
            int[] notes = { 19, 22, 26, 31 };
            for (var i = 0; i < notes.Length; i++)
            {
                var f = Synth.Note(notes[i]) * p;
                // Starting every 0.06 seconds but lasting 0.18, the rising notes ring over one
                // another.
                s.Tone(i * 0.06f, 0.18f, f, f, Waveform.Square, 0.32f, 0.002f, 13f, lowPassHz: 6000);
            }
            var top = Synth.Note(31) * p;
            return s.Tone(0.2f, 0.38f, top, top, Waveform.Sine, 0.25f, 0.01f, 6f, 14f, 0.01f)
                .Noise(0.18f, 0.3f, 0.08f, 9000, 0.01f, 9f)
                .ToClip("money" + v.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.65f);
        }

        private static AudioClip MakePurchase(int v, float p)
        {
            var s = S(1.3f, v, 9);
            int[] chord = { 15, 19, 22, 27 };
            // The variant shifts the whole chord by −1 to 2 semitones. The last pluck starts at
            // 0.18 seconds and ends at 1.28, within the 1.3 second clip.
            for (var i = 0; i < chord.Length; i++) s.Pluck(i * 0.06f, 1.1f, Synth.Note(chord[i] + v - 1), 0.4f, 3.5f);
            return s.Noise(0.1f, 0.5f, 0.06f, 9000, 0.05f, 6f)
                .Echo(0.11f, 0.25f)
                .ToClip("purchase" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// Two tones sweep upward in parallel, the second at 1.5 times the first. At 0.3 seconds,
        /// before the sweeps end, two steady tones enter, the lower one almost where the second
        /// sweep arrives: 1318 against 1320, both times p.
        /// </summary>
        private static AudioClip MakeMerge(int v, float p) =>
            S(0.85f, v, 10)
                .Tone(0, 0.36f, 290 * p, 880 * p, Waveform.Saw, 0.32f, 0.02f, 2.5f, lowPassHz: 2400)
                .Tone(0, 0.36f, 435 * p, 1320 * p, Waveform.Sine, 0.28f, 0.02f, 2.5f)
                .Tone(0.3f, 0.5f, 1318 * p, 1318 * p, Waveform.Sine, 0.4f, 0.003f, 6f)
                .Tone(0.3f, 0.5f, 1976 * p, 1976 * p, Waveform.Sine, 0.2f, 0.003f, 8f)
                .ToClip("merge" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));

        /// <summary>
        /// One falling tone, 250 to 78 times p, under a short burst of noise that is the same pitch
        /// setting in each variant.
        /// </summary>
        private static AudioClip MakeEnemyDie(int v, float p) =>
            S(0.4f, v, 11)
                .Tone(0, 0.36f, 250 * p, 78 * p, Waveform.Saw, 0.7f, 0.01f, 5.5f, 17f, 0.05f, 950)
                .Noise(0, 0.12f, 0.4f, 1300, 0.002f, 24f)
                .ToClip("enemydie" + v.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.75f);

        /// <summary>
        /// Starts higher than the enemy's sound, at 540 times p, and adds a second, lower falling
        /// tone, so the two deaths can be told apart by ear.
        /// </summary>
        private static AudioClip MakeUnitDie(int v, float p) =>
            S(0.5f, v, 12)
                .Tone(0, 0.46f, 540 * p, 165 * p, Waveform.Triangle, 0.7f, 0.005f, 4f, 9f, 0.03f)
                .Tone(0, 0.3f, 185 * p, 68 * p, Waveform.Sine, 0.6f, 0.002f, 8f)
                .Noise(0, 0.08f, 0.25f, 2000, 0.002f, 30f)
                .ToClip("unitdie" + v.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.75f);
    }
}
