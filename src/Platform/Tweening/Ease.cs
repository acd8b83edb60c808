namespace PixelZoo.Platform;

public enum Ease
{
    Linear,
    /// <summary>Grows with a springy overshoot (about 1.084 near t = 0.58) and settles at exactly 1.</summary>
    Spring,
    /// <summary>Overshoots and rings out: 1 + 2^(−10t)·sin((t − 0.075)·2π/0.3).</summary>
    OutElastic,
    InOutQuad,
    OutQuad,
}

public static class Eases
{
    /// <summary>f(t) for t clamped to [0, 1]; a value goes from s to e as s + (e − s)·f(t).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.Spring:
                {
                    double u = t;
                    double v = (Math.Sin(u * Math.PI * (0.2 + 2.5 * u * u * u)) * Math.Pow(1 - u, 2.2) + u) * (1 + 1.2 * (1 - u));
                    return (float)v;
                }
            case Ease.OutElastic:
                if (t == 0f) return 0f;
                if (t == 1f) return 1f;
                return (float)(1 + Math.Pow(2, -10 * t) * Math.Sin((t - 0.075) * 2 * Math.PI / 0.3));
            case Ease.InOutQuad:
                return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutQuad:
                return 1 - (1 - t) * (1 - t);
            default:
                throw new ArgumentOutOfRangeException(nameof(ease));
        }
    }
}
