namespace Platform.Core;

/// <summary>Frame timing, advanced once per frame by the frame loop.</summary>
public static class Time
{
    /// <summary>No frame is longer than this, however long the host stalled.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    static float deltaTime;

    /// <summary>The length of the current frame, or the fixed interval during fixed steps.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : deltaTime;

    /// <summary>Seconds of game time since start-up: the sum of the frame lengths.</summary>
    public static double GameTime { get; private set; }

    public static double RealtimeSinceStartup => Provider.GetElapsedTime(StartTimestamp).TotalSeconds;

    /// <summary>The number of frames started so far; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames per second the host aims for; 0 or less runs as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// The one source of time for everything that acts on it: frame lengths, real time, the server clock,
    /// HTTP time-outs and deadlines. Replaced only through <see cref="Runtime.Reset"/>.
    /// </summary>
    public static TimeProvider Provider { get; private set; } = TimeProvider.System;

    internal static bool InFixedStep { get; set; }

    static long StartTimestamp { get; set; } = TimeProvider.System.GetTimestamp();

    internal static void Advance(float delta)
    {
        deltaTime = Math.Clamp(float.IsNaN(delta) ? 0f : delta, 0f, MaxDeltaTime);
        GameTime += deltaTime;
        FrameCount++;
    }

    internal static void Reset(TimeProvider provider)
    {
        Provider = provider;
        StartTimestamp = provider.GetTimestamp();
        deltaTime = 0;
        GameTime = 0;
        FrameCount = 0;
        FixedDeltaTime = 0.02f;
        TargetFrameRate = -1;
        InFixedStep = false;
    }
}
