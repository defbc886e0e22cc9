using System.Globalization;
using MergeKeep.Platform.Storage;

namespace MergeKeep.StoreCrashProbe;

/// <summary>
/// The sequence of changes the probe makes, step by step. The crash test replays the same steps into a
/// memory store to know exactly what the file store must hold after the probe is killed.
/// A few keys are rewritten over and over, with every type and deletes, so the store file keeps
/// growing past its live size and gets compacted while the probe may be killed. Every fifth step is a
/// batch of several keys, which a kill must leave whole or absent.
/// </summary>
public static class ProbeScript
{
    public const int KeyCount = 12;

    public static void Apply(IKeyValueStore store, int step)
    {
        string key = Key(step);
        if (step % 5 == 4)
        {
            store.Commit(new StoreBatch()
                .SetString(key, "دسته " + step.ToString(CultureInfo.InvariantCulture))
                .SetInt(Key(step + 5), step)
                .DeleteKey(Key(step + 3))
                .SetFloat("batch", step * 0.5f));
            return;
        }
        switch (step % 7)
        {
            case 0:
            case 1:
                store.SetString(key, "مرحله " + step.ToString(CultureInfo.InvariantCulture) + " — سکه");
                break;
            case 2:
            case 3:
                store.SetInt(key, step * 7919 - 50_000);
                break;
            case 4:
            case 5:
                store.SetFloat(key, -0.25f * step);
                break;
            default:
                store.DeleteKey(key);
                break;
        }
    }

    private static string Key(int step) => "k" + (step % KeyCount).ToString(CultureInfo.InvariantCulture);
}
