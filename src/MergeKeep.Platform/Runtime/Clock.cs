using System.Diagnostics;

namespace MergeKeep.Platform.Runtime;

/// <summary>The outside clock the frame loop reads: real seconds and the local date-time.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since some start.</summary>
    double RealSeconds { get; }

    /// <summary>The local date and time with its UTC offset.</summary>
    DateTimeOffset Now { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double RealSeconds => _watch.Elapsed.TotalSeconds;
    #pragma warning disable RS0030 // this is the clock service the rest of the game reads
    public DateTimeOffset Now => DateTimeOffset.Now;
    #pragma warning restore RS0030
}

/// <summary>A clock that moves only when told to: the headless host and the tests step it.</summary>
public sealed class SteppedClock : IClock
{
    private DateTimeOffset _start;

    public SteppedClock(DateTimeOffset? start = null)
    {
        _start = start ?? new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.FromHours(3.5));
    }

    public double RealSeconds { get; private set; }
    public DateTimeOffset Now => _start.AddSeconds(RealSeconds);

    public void Advance(double seconds) => RealSeconds += seconds;

    /// <summary>Moves the calendar without moving the frame clock (a day passing, say).</summary>
    public void ShiftDate(TimeSpan by) => _start = _start.Add(by);
}
