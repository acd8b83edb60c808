namespace PixelZoo.Platform;

/// <summary>Frame time. The headless host advances it by a fixed step.</summary>
public sealed class Time
{
    public float DeltaTime { get; private set; }
    public double TimeAsDouble { get; private set; }
    public float Now => (float)TimeAsDouble;
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        TimeAsDouble += dt;
        FrameCount++;
    }

    internal void Reset()
    {
        DeltaTime = 0;
        TimeAsDouble = 0;
        FrameCount = 0;
    }
}
