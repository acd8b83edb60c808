using PixelZoo.Harness;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>
/// Damaged progress and finished files on disk, as the game itself meets them: resuming the board and showing the
/// picture list never throw, the board holds together, and a damaged progress file is kept until painted over.
/// </summary>
public sealed class SavedFileFuzzTests
{
    [Fact]
    public void Damaged_saved_files_resume_a_whole_board_and_show_the_list()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, ["aab.", "abcc", "bbca"], Boards.Legend);
        f.Open();
        f.TapCell(0, 0);
        f.TapCell(1, 2);
        f.Click(f.Find("back")!);
        f.Host.Step(3);
        var progress = File.ReadAllBytes(f.DataFile("List/0/0c.png"));
        var finished = File.ReadAllBytes(f.DataFile("List/0/0.png"));
        var random = new Random(21);
        int resumed = 0;
        for (int i = 0; i < 40; i++)
        {
            var p = Damage(progress, random);
            File.WriteAllBytes(f.DataFile("List/0/0c.png"), p);
            File.WriteAllBytes(f.DataFile("List/0/0.png"), Damage(finished, random));
            f.Engine.Scenes.Load(GalleryScene.Name);
            f.Host.Step(5);
            f.Engine.Scenes.Load(MainScene.Name);
            f.Host.Step(3);
            var gm = f.Board;
            Assert.True(gm.resumePanel.ActiveSelf);
            f.Host.StepSeconds(0.4f);
            f.Click(f.Find("yes")!);
            f.Host.StepSeconds(0.4f);
            Assert.Null(BoardInvariants.Check(f.Engine));
            if (gm.isColorTexture2DExist) resumed++;
            // Nothing painted, nothing written: the damaged file stays as it was for the player to paint over.
            f.Engine.Scenes.Load(GalleryScene.Name);
            f.Host.Step(3);
            if (!gm.isColorTexture2DExist) Assert.Equal(p, File.ReadAllBytes(f.DataFile("List/0/0c.png")));
        }
        Assert.InRange(resumed, 1, 39);
    }

    private static byte[] Damage(byte[] original, Random random)
    {
        var b = (byte[])original.Clone();
        switch (random.Next(3))
        {
            case 0: return b[..random.Next(b.Length)];
            case 1:
                for (int k = 0; k < 1 + random.Next(4); k++) b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
                return b;
            default:
                // Junk after the end chunk (a file another program appended to): still the same picture.
                return [.. b, .. Enumerable.Range(0, 1 + random.Next(300)).Select(_ => (byte)random.Next(256))];
        }
    }
}
