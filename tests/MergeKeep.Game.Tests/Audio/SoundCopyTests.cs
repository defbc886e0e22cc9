using MergeKeep.Game.UI;
using MergeKeep.Platform.Audio;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tests.Audio;

// A sound effect is made as one object rather than a copy of its template: it must still be the
// template's sound, under the holder by the copy's name, heard once, and gone when it has played.
public sealed class SoundCopyTests
{
    [Fact]
    public void A_played_effect_is_its_templates_sound_heard_once_and_removed_when_done()
    {
        var game = GameHost.ForTests().ToBattle();
        var sfx = SFXManager.Instance!;
        var output = (RecordingAudioOutput)game.Services.Audio();
        var holder = sfx.sfxHolder!;
        var before = holder.ChildCount;
        var shots = output.OneShots.Count;

        sfx.WeaponHit();

        var copy = holder.GetChild(holder.ChildCount - 1);
        Assert.Equal(before + 1, holder.ChildCount);
        var template = sfx.weaponHitSound.Single(t => t.Name + "(Clone)" == copy.Name);
        var source = copy.GetComponent<AudioSource>()!;
        var original = template.GetComponent<AudioSource>()!;
        Assert.Same(original.Clip, source.Clip);
        Assert.Equal((original.OutputGroup, original.Volume, original.RemoveWhenDone), (source.OutputGroup, source.Volume, source.RemoveWhenDone));
        Assert.Equal(shots + 1, output.OneShots.Count);
        Assert.Same(original.Clip, output.OneShots[^1].Clip);

        game.RunSeconds(original.Clip!.Length + 0.5f);
        Assert.True(copy.IsRemoved);
        Assert.False(template.IsRemoved);
    }
}
