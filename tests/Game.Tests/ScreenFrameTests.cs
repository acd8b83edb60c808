using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>
/// Every screen, once its opening has played, costs nothing to show: a still screen's frames are the frame before
/// (so the window leaves them undrawn) and no steady frame allocates, scrolling the list included. The title's
/// sparkles and rocking icon and the finish view's frame and fireworks come to rest after their opening seconds.
/// </summary>
public class ScreenFrameTests
{
    private const int CountedFrames = 120;

    /// <summary>Opening seconds: the title's spin (7.2 s) and rock (8 s); the finish view's frame (5 s) and its last
    /// fireworks (4.1 s, then up to 2.6 s of falling paper).</summary>
    private const float Opening = 9f;

    [Theory]
    [InlineData("title")]
    [InlineData("categories")]
    [InlineData("picture list")]
    [InlineData("picture list, a wheel notch a frame")]
    [InlineData("finish view")]
    [InlineData("board")]
    [InlineData("board, a wheel notch a frame")]
    [InlineData("board zoomed in")]
    public void A_screen_after_its_opening_draws_nothing_new_and_allocates_nothing(string screen)
    {
        using var run = new GameRun();
        var host = run.Host;
        bool still = true;
        Action step = () => { };
        switch (screen)
        {
            case "categories":
                run.Click("play").Until(CategoryScene.Name);
                break;
            case "picture list":
            case "picture list, a wheel notch a frame":
                run.Click("play").Until(CategoryScene.Name).Click("category5").Until(GalleryScene.Name);
                if (screen.Contains("wheel"))
                {
                    still = false;
                    var list = run.Find("pictureList");
                    host.ManualInput.Pointer = host.ScreenCentre(list);
                    int n = 0;
                    // Down the list and back, a notch a frame.
                    step = () => host.ManualInput.Scroll(n++ / 20 % 2 == 0 ? -1 : 1);
                }
                break;
            case "board":
            case "board, a wheel notch a frame":
            case "board zoomed in":
            case "finish view":
                GlobalValues.currentCategory = 5;
                GlobalValues.currentModel = 30;
                host.LoadScene(MainScene.Name).Step(3);
                var board = run.Get<GameManager>();
                Assert.True(board.IsReady);
                if (screen == "finish view")
                {
                    for (int i = 0; i < 40; i++) host.PressKey(Key.B).Step(2);
                    Assert.True(board.isTextureComplete);
                }
                if (screen == "board zoomed in")
                {
                    var (min, size) = run.Engine.MainCamera!.PixelRect;
                    host.ManualInput.Pointer = min + size / 2;
                    for (int i = 0; i < 24; i++) host.Scroll(1);
                }
                if (screen.Contains("wheel"))
                {
                    still = false;
                    var (min, size) = run.Engine.MainCamera!.PixelRect;
                    host.ManualInput.Pointer = min + size / 2;
                    int n = 0;
                    // In and out about the middle, a notch a frame.
                    step = () => host.ManualInput.Scroll(n++ / 10 % 2 == 0 ? 1 : -1);
                }
                break;
        }
        // The pointer rests in the middle of the window, as a mouse left alone does.
        if (still && screen != "board zoomed in") host.ManualInput.Pointer = new System.Numerics.Vector2(host.ViewportSize.Width / 2f, host.ViewportSize.Height / 2f);
        host.StepSeconds(Opening);
        for (int i = 0; i < 30; i++) { step(); host.Step(); }

        int changed = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < CountedFrames; i++)
        {
            step();
            host.Step();
            if (!run.Engine.DrawList.Unchanged) changed++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        if (still) Assert.Equal(0, changed);
        else Assert.True(changed > CountedFrames / 2, "nothing moved under the wheel");
    }
}
