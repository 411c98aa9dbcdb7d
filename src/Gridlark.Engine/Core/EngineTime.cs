namespace Gridlark.Engine;

/// <summary>The engine's clock. The host supplies each frame's duration, so tests drive a virtual clock.</summary>
public sealed class EngineTime
{
    /// <summary>Seconds since the engine started, summed from the frames' durations.</summary>
    public float Time { get; private set; }

    /// <summary>The same clock in double precision (long runs).</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        TimeAsDouble += dt;
        Time = (float)TimeAsDouble;
        FrameCount++;
    }
}
