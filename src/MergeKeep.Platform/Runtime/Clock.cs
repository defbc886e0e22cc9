namespace MergeKeep.Platform.Runtime;

/// <summary>
/// The one outside clock: what the frame loop reads (real seconds) and the local date-time. Every
/// clock is also a <see cref="TimeProvider"/>, so the services that stamp times (the debug log, the
/// file store, analytics) can be handed the same clock as the frame loop, and a stepped run moves
/// them all together.
/// </summary>
public interface IClock
{
    /// <summary>Monotonic seconds since some start.</summary>
    double RealSeconds { get; }

    /// <summary>The local date and time with its UTC offset.</summary>
    DateTimeOffset Now { get; }

    /// <summary>This clock as a <see cref="System.TimeProvider"/>.</summary>
    TimeProvider TimeProvider { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : TimeProvider, IClock
{
#pragma warning disable RS0030 // this is the clock service the rest of the game reads
    private static readonly TimeProvider Machine = TimeProvider.System;
#pragma warning restore RS0030

    // Declared after the machine source, which its constructor reads.
    /// <summary>The one machine clock that services made without a clock of their own read.</summary>
    public static SystemClock Shared { get; } = new();
    private readonly long _start = Machine.GetTimestamp();

    public double RealSeconds => Machine.GetElapsedTime(_start).TotalSeconds;
    public DateTimeOffset Now => Machine.GetLocalNow();
    public TimeProvider TimeProvider => this;

    public override DateTimeOffset GetUtcNow() => Machine.GetUtcNow();
    public override TimeZoneInfo LocalTimeZone => Machine.LocalTimeZone;
    public override long GetTimestamp() => Machine.GetTimestamp();
    public override long TimestampFrequency => Machine.TimestampFrequency;
}

/// <summary>A clock that moves only when told to: the headless host and the tests step it.</summary>
public sealed class SteppedClock : TimeProvider, IClock
{
    private const long TicksPerSecond = TimeSpan.TicksPerSecond;
    private DateTimeOffset _start;
    private readonly TimeZoneInfo _zone;

    public SteppedClock(DateTimeOffset? start = null)
    {
        _start = start ?? new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.FromHours(3.5));
        // A fixed zone at the start's offset: the stepped calendar never crosses a daylight change.
        _zone = TimeZoneInfo.CreateCustomTimeZone("stepped", _start.Offset, "stepped", "stepped");
    }

    public double RealSeconds { get; private set; }
    public DateTimeOffset Now => _start.AddSeconds(RealSeconds);
    public TimeProvider TimeProvider => this;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();
    public override TimeZoneInfo LocalTimeZone => _zone;
    public override long GetTimestamp() => (long)Math.Round(RealSeconds * TicksPerSecond);
    public override long TimestampFrequency => TicksPerSecond;

    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clock only moves forward");
        RealSeconds += seconds;
    }

    public void Advance(TimeSpan by) => Advance(by.TotalSeconds);

    /// <summary>Moves the calendar without moving the frame clock (a day passing, say).</summary>
    public void ShiftDate(TimeSpan by) => _start = _start.Add(by);
}
