using System.Runtime.CompilerServices;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>
/// A screen that is left is gone from memory after a full collection: nothing of the engine or the run keeps its
/// objects, components or textures. A board held on to kept its 64 MiB colour texture for the rest of the run. The
/// palette buttons and number labels the engine's pool keeps for the next board are the one exception, and what they
/// hold must not keep anything else of the screen (the board above all) alive.
/// </summary>
public class LeftScreenTests
{
    [Theory]
    [InlineData("Home", "Category")]
    [InlineData("Category", "Home")]
    [InlineData("Gallery", "Category")]
    [InlineData("Main", "Gallery")]
    public void A_left_screen_is_collected(string scene, string next)
    {
        using var run = new GameRun();
        GlobalValues.currentCategory = 0;
        GlobalValues.currentModel = 0;
        var refs = Visit(run, scene, next);
        var pooled = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var o in run.Engine.Pool.Spares.SelectMany(s => s.SelfAndDescendants()))
        {
            pooled.Add(o);
            foreach (var c in o.Components) pooled.Add(c);
        }
        if (scene == "Main") Assert.NotEmpty(pooled);
        Collect();
        var alive = refs.Where(r => r.Ref.TryGetTarget(out var target) && !pooled.Contains(target)).Select(r => r.What).ToList();
        Assert.True(alive.Count == 0, $"left {scene} still held: " + string.Join(", ", alive.Distinct().Take(20)));
    }

    /// <summary>Opens the screen, plays a little on it (keys, pointer, wheel), takes weak references to everything it
    /// made and leaves it. Not inlined, so no local of this frame keeps anything alive.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(WeakReference<object> Ref, string What)> Visit(GameRun run, string scene, string next)
    {
        var host = run.Host;
        host.LoadScene(scene).Step(3);
        if (scene == "Category") run.Until("Category");
        for (int i = 0; i < 20 && run.Scene != scene; i++) host.Step();
        Assert.Equal(scene, run.Scene);
        if (scene == "Main")
        {
            var board = run.Get<GameManager>();
            Assert.True(board.IsReady);
        }
        // Keys and the pointer reach the screen's elements: the focus, the claim of the keys and a press all point at it.
        host.PressKey(Key.Tab).PressKey(Key.Right).PressKey(Key.Tab);
        var (w, h) = host.ViewportSize;
        host.Press(w / 2f, h / 2f).Move(w / 2f + 30, h / 2f, 3);
        host.Scroll(1);
        host.Step(5);

        var refs = new List<(WeakReference<object>, string)>();
        foreach (var root in run.Engine.Scenes.Current.RootObjects)
            foreach (var o in root.SelfAndDescendants())
            {
                refs.Add((new WeakReference<object>(o), "object " + o.Name));
                foreach (var c in o.Components) refs.Add((new WeakReference<object>(c), c.GetType().Name + " on " + o.Name));
            }
        if (scene == "Main")
        {
            var board = run.Get<GameManager>();
            refs.Add((new WeakReference<object>(board.colorTexture2D), "colour texture"));
            refs.Add((new WeakReference<object>(board.highlightedTexture2D), "highlight texture"));
        }
        host.Release();
        run.Engine.Scenes.Load(next);
        host.Step(10);
        Assert.Equal(next, run.Scene);
        return refs;
    }

    private static void Collect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
    }
}

/// <summary>Textures have owners that let them go when done: a replay when it ends, everything a board made when it is left.</summary>
public class TextureOwnerTests
{
    [Fact]
    public void The_replay_and_the_boards_own_textures_are_disposed_when_done_with()
    {
        using var run = new GameRun(settings: s =>
        {
            s.SetInt(ColourAids.SymbolsKey, 1);
            s.SetInt(ColourAids.StrongHighlightKey, 1);
        });
        GlobalValues.currentCategory = 0;
        GlobalValues.currentModel = 0;
        var host = run.Host;
        host.LoadScene(MainScene.Name).Step(3);
        var board = run.Get<GameManager>();
        var aids = run.Get<BoardAids>();
        host.Step(2);
        var made = new List<Texture2D> { board.colorTexture2D, board.highlightedTexture2D, aids.symbols.Sprite!.Texture, aids.strong.Sprite!.Texture };
        while (!board.isTextureComplete) board.paintbucket();
        host.Step(3);
        made.AddRange(run.Find("border").Children.Select(s => s.GetComponent<Image>()!.Sprite!.Texture));

        board.replay();
        host.Step(2);
        var replay = run.Find("replayLayer").GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        Assert.False(replay.IsDisposed);
        host.PressKey(Key.Escape).Step();
        Assert.Null(run.Engine.Scenes.Find("replayLayer"));
        Assert.True(replay.IsDisposed);

        Assert.All(made, t => Assert.False(t.IsDisposed));
        run.Engine.Scenes.Load(GalleryScene.Name);
        host.Step(3);
        Assert.All(made, t => Assert.True(t.IsDisposed, t.Name + " was left to the collector"));
    }
}
