/*
 * Checks GameResources against real files in a temporary folder: asked paths are compared with the
 * file they should lead to, and many threads race for a folder whose files have not been looked up
 * yet. A miss is a null from Find, not an exception.
 */
namespace PixelZoo.Platform.Tests;

/// <summary>
/// Resources are found by path without extension and without regard to letter case, at any depth, those of a
/// category's folder too (indexed when first asked for), whichever thread asks first.
/// </summary>
public class ResourceIndexTests
{
    [Theory]
    [InlineData("Icon/app", "Icon/app.png")]
    [InlineData("icon/APP.png", "Icon/app.png")]
    [InlineData("List/7/3", "List/7/3.png")]
    [InlineData("list/7/3.PNG", "List/7/3.png")]
    [InlineData("/List/7/Deep/1", "List/7/Deep/1.png")]
    [InlineData("List\\7\\3", "List/7/3.png")]
    [InlineData("List/7/4", null)]
    [InlineData("List/8/3", null)]
    [InlineData("List/7", null)]
    [InlineData("top", "top.txt")]
    public void A_resource_is_found_at_any_depth_by_its_path(string asked, string? expected)
    {
        using var dir = new TempDir();
        foreach (var f in new[] { "Icon/app.png", "List/7/3.png", "List/7/Deep/1.png", "List/9/0.png", "top.txt" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(dir[f])!);
            File.WriteAllBytes(dir[f], [1]);
        }
        var resources = new GameResources(dir.Path);
        // Both sides go through GetFullPath, so a difference in separators or in a relative form
        // does not fail the test. A null stays null: "List/7" names a folder and must not be
        // found.
        Assert.Equal(expected == null ? null : Path.GetFullPath(dir[expected]), resources.Find(asked) is { } found ? Path.GetFullPath(found) : null);
    }

    [Fact]
    public void Threads_asking_at_once_for_a_folder_not_yet_indexed_all_find_its_files()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["List/12"]);
        for (int m = 0; m < 200; m++) File.WriteAllBytes(dir[$"List/12/{m}.png"], [1]);
        // A GameResources remembers what it indexed, so each round makes a new one to bring the
        // first-asking race back.
        for (int round = 0; round < 20; round++)
        {
            var resources = new GameResources(dir.Path);
            var missed = 0;
            Parallel.For(0, 200, m =>
            {
                // The lambda runs on several threads, where a plain increment could lose a miss.
                if (resources.Find($"List/12/{m}") == null) Interlocked.Increment(ref missed);
            });
            Assert.Equal(0, missed);
        }
    }
}
