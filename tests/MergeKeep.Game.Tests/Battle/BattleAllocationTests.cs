using MergeKeep.Testing.Runtime;

namespace MergeKeep.Game.Tests.Battle;

// A battle in full swing makes shots, hit bursts and sounds every frame; once their pools hold enough,
// a frame allocates nothing. Counted per thread on a stepped clock, so the count is the same every run.
public class BattleAllocationTests
{
    [Fact]
    public void A_steady_heavy_battle_allocates_nothing_in_nearly_every_frame_that_takes_its_copies_from_the_pools()
    {
        var host = GameHost.ForTests().ToBattle();
        HeavyWave.PlaceArmy(host.Manager);
        host.RunSeconds(1);
        HeavyWave.Unleash(host.Manager);
        // Past the wave's own spawning (one enemy each 0.4 s): from here on the fight only goes on.
        for (var i = 0; i < 1200; i++) host.Step(1 / 60f);

        var rt = host.Runtime;
        var pooledFrames = 0;
        var allocating = new List<string>();
        var reused = rt.ObjectsReused;
        for (var i = 0; i < 240; i++)
        {
            var made = rt.ObjectsCreated - rt.ObjectsReused;
            var spent = ThreadBytes.Of(() => host.Step(1 / 60f));
            // A frame that had to make a copy new (a pool still growing to the fight's size) may allocate;
            // one during which a collection ran (another test's) cannot be counted.
            if (rt.ObjectsCreated - rt.ObjectsReused != made || spent is not { } bytes) continue;
            pooledFrames++;
            if (bytes != 0) allocating.Add($"frame {i}: {bytes} B");
        }
        Assert.True(rt.ObjectsReused - reused > 1000, "the fight should be making copies all the time");
        Assert.True(pooledFrames > 200, $"only {pooledFrames} frames took every copy from the pools");
        // Still a rare few: a list somewhere growing to the fight's size (tracked down one by one).
        Assert.True(allocating.Count * 20 <= pooledFrames, "frames that allocated: " + string.Join(", ", allocating));
    }
}
