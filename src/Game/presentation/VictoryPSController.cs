using PixelZoo.Platform;

namespace PixelZoo.Game.Presentation;

/// <summary>
/// Victory fireworks: once a second, from a moment after the victory effect is first shown, both effects of three
/// neighbouring groups under <see cref="particalSystem"/> go off, starting at a random group. With <see cref="bursts"/>
/// set the fireworks stop after that many each time the effect is shown, so the finished picture then rests.
/// </summary>
public sealed class VictoryPSController : Component
{
    /// <summary>Any fixed seed: the bursts only need to look random, and a replayed run shows the same ones.</summary>
    private const int VictorySeed = 20261223;

    public const float FirstDelay = 0.1f, Period = 1f;

    /// <summary>The parent of the effect groups; each group's first two children carry one effect each.</summary>
    public GameObject? particalSystem;

    /// <summary>Picks the first group of each burst; seeded in tests.</summary>
    public Random random = new(VictorySeed);

    /// <summary>Bursts from each showing; 0 goes on for as long as the platform keeps the call.</summary>
    public int bursts;

    private int burstsLeft;
    private long lastFrame = -2;

    protected override void Start()
    {
        burstsLeft = bursts;
        InvokeRepeating(nameof(randomPlayPS), FirstDelay, Period);
    }

    protected override void Update()
    {
        // Shown again after a time hidden (a picture finished again after an undo): the fireworks start over.
        if (lastFrame >= 0 && lastFrame != Time.FrameCount - 1 && bursts > 0)
        {
            burstsLeft = bursts;
            CancelInvoke(nameof(randomPlayPS));
            InvokeRepeating(nameof(randomPlayPS), FirstDelay, Period);
        }
        lastFrame = Time.FrameCount;
    }

    public void randomPlayPS()
    {
        if (bursts > 0 && --burstsLeft <= 0) CancelInvoke(nameof(randomPlayPS));
        if (particalSystem == null) return;
        int n = particalSystem.ChildCount;
        if (n < 3) return;
        // Uniform over 0 … n − 3, so the three groups always fit without wrapping.
        int k = Math.Min((int)(random.NextDouble() * (n - 2)), n - 3);
        for (int g = k; g < k + 3; g++)
        {
            var group = particalSystem.GetChild(g);
            for (int child = 0; child < 2 && child < group.ChildCount; child++)
                group.GetChild(child).GetComponent<ParticleSystem>()?.Play();
        }
    }
}
