/*
 * Checks that leaving a scene runs a full garbage collection. A component fills a list with large
 * arrays and leaves a weak reference to the first, which does not keep it alive; after the switch
 * that reference must be dead and the generation 2 count higher.
 */
namespace PixelZoo.Platform.Tests;

public sealed class ScreenGarbageTests
{
    /// <summary>Pictures decoded while the screen shows, held until it goes: large objects only a full collection sweeps.</summary>
    private sealed class Pictures : Component
    {
        public static WeakReference? First;
        private readonly List<byte[]> held = new();

        protected internal override void Update()
        {
            if (held.Count > 0) return;
            // An array of 1 << 20 = 1,048,576 bytes is above the 85,000 byte limit for large
            // objects, which are collected with generation 2.
            for (int i = 0; i < 12; i++) held.Add(new byte[1 << 20]);
            First = new WeakReference(held[0]);
        }
    }

    [Fact]
    public void A_screen_switch_after_much_was_made_gives_the_large_garbage_back_at_once()
    {
        using var h = new Harness(("Pictures", e => new GameObject(e, "pictures").AddComponent<Pictures>()), ("Next", e => new GameObject(e, "next")));
        h.Step(3);
        Assert.True(Pictures.First!.IsAlive);
        int fullBefore = GC.CollectionCount(2);

        h.Host.LoadScene("Next");
        h.Step(2);

        Assert.True(GC.CollectionCount(2) > fullBefore, "no full collection after the switch");
        Assert.False(Pictures.First.IsAlive);
    }
}
