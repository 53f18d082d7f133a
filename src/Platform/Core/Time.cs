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

    public static double RealtimeSinceStartup => Clock.Seconds - StartSeconds;

    /// <summary>The number of frames started so far; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames per second the host aims for; 0 or less runs as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static IClock Clock { get; private set; } = new SystemClock();

    internal static bool InFixedStep { get; set; }

    static double StartSeconds { get; set; }

    internal static void Advance(float delta)
    {
        deltaTime = Math.Clamp(float.IsNaN(delta) ? 0f : delta, 0f, MaxDeltaTime);
        GameTime += deltaTime;
        FrameCount++;
    }

    internal static void Reset(IClock clock)
    {
        Clock = clock;
        StartSeconds = clock.Seconds;
        deltaTime = 0;
        GameTime = 0;
        FrameCount = 0;
        FixedDeltaTime = 0.02f;
        TargetFrameRate = -1;
        InFixedStep = false;
    }
}
