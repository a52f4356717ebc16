using Platform;

namespace Utilities;

/// <summary>
/// The calendar time the game's schedules read (the daily reward, the rating prompt), and the steady
/// counter its durations read: the runtime's <see cref="TimeProvider"/> when one is plugged in (tests
/// set the day), else the system's.
/// </summary>
public static class WallClock
{
    public static TimeProvider Of(Runtime? runtime) => runtime?.GetFacility<TimeProvider>() ?? TimeProvider.System;

    /// <summary>Plugs a clock into a runtime; its schedules read it from now on.</summary>
    public static void Use(Runtime runtime, TimeProvider clock) => runtime.SetFacility(clock);

    public static long UnixSeconds(Runtime? runtime) => Of(runtime).GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The local date and time.</summary>
    public static DateTime LocalNow(Runtime? runtime) => Of(runtime).GetLocalNow().DateTime;

    /// <summary>
    /// A reading of the same clock's steady counter, for durations: unlike the calendar time it never
    /// jumps when the computer's clock is set. Read the time passed since with <see cref="Since"/>.
    /// </summary>
    public static long Timestamp(Runtime? runtime) => Of(runtime).GetTimestamp();

    /// <summary>The time passed since <paramref name="timestamp"/>, a reading of <see cref="Timestamp"/>.</summary>
    public static TimeSpan Since(Runtime? runtime, long timestamp) => Of(runtime).GetElapsedTime(timestamp);
}
