/*
 * Gives ImportSandbox.Read pictures that are hostile, oversized or good and checks what comes
 * back: an image, or a refusal text, with a report on the child process that did the drawing if
 * one was started. Some tests call SvgSafety or SvgArt directly, to see the check and the drawing
 * library each on its own. The files go into a temporary folder that Dispose deletes. The tests
 * need a Unix system with /dev/zero and libc, and the one with the slow drawing depends on real
 * time.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using PixelZoo.Pictures;
using PixelZoo.Platform;
using SkiaSharp;

namespace PixelZoo.Game.Tests;

/// <summary>Crafted files that try to reach out of an import or run away with it.</summary>
public sealed partial class ImportSandboxTests : IDisposable
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name keeps one test out of another's
    /// files.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "pz-sandbox-" + Guid.NewGuid().ToString("N"));

    public ImportSandboxTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(work);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind instead of
        // failing a test that passed; other exceptions still come through.
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(work, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>A canary picture: one colour found nowhere else, so its pixels show if anything read it.</summary>
    private string Canary()
    {
        var rgba = new byte[64 * 64 * 4];
        for (int i = 0; i < 64 * 64; i++) { rgba[i * 4] = 0x13; rgba[i * 4 + 1] = 0xE7; rgba[i * 4 + 2] = 0x2B; rgba[i * 4 + 3] = 255; }
        return Write("canary.png", PngFiles.Encode(rgba, 64, 64));
    }

    /// <summary>An SVG of one red square that also points at the canary and the listener, from three levels down.</summary>
    private static string Nested(string canary, int port)
    {
        // Built from the inside out, as each level is Base64 text inside the next. The innermost
        // holds three references: a file, an address in the older xlink:href, and an address in a
        // fill. A check of the outer text alone would see just a data URI.
        var inner = $"""
            <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" viewBox="0 0 10 10">
              <image href="file://{canary}" width="10" height="10"/>
              <image xlink:href="http://127.0.0.1:{port}/x.png" width="10" height="10"/>
              <rect width="4" height="4" fill="url(http://127.0.0.1:{port}/p#g)"/>
            </svg>
            """;
        var middle = $"""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><image href="data:image/svg+xml;base64,{Base64(inner)}" width="10" height="10"/></svg>""";
        return $"""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10">
              <rect width="10" height="10" fill="#c0392b"/>
              <image href="data:image/svg+xml;base64,{Base64(middle)}" width="10" height="10"/>
            </svg>
            """;
    }

    private static bool HasCanary(LinearImage image)
    {
        // The canary's green in linear light, premultiplied by full coverage.
        float g = (float)ColourSpace.ToLinear(0xE7);
        // Green is divided by alpha to undo the premultiplying, and skipping pixels with an alpha
        // of 0.5 or less also keeps the division away from zero. Green alone is compared; the red
        // square's 0x39 is far outside the tolerance.
        for (int i = 0; i < image.Pixels.Length; i += 4)
            if (image.Pixels[i + 3] > 0.5f && Math.Abs(image.Pixels[i + 1] / image.Pixels[i + 3] - g) < 0.05f) return true;
        return false;
    }

    [Fact]
    public async Task A_nested_svg_opens_neither_the_canary_nor_the_listener_in_the_game_nor_in_the_drawing_library()
    {
        var canary = Canary();
        // Port 0 lets the system pick a free port, so the number is known once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var svg = Nested(canary, port);

            // Through the game: the check finds the references three levels down and refuses the file.
            var result = ImportSandbox.Read(Write("nested.svg", Encoding.UTF8.GetBytes(svg)), TestContext.Current.CancellationToken);
            Assert.Null(result.Image);
            Assert.Equal(SvgSafety.ReadsOtherFiles, result.Refusal);

            // Without the check, straight into the drawing library as the child draws: nothing outside is followed.
            var drawn = SvgArt.Render(svg, longSide: 128);
            Assert.False(HasCanary(drawn), "the canary's pixels were drawn");
            // The same for a file: reference at the top, where the library's own switches are all that stand.
            Assert.False(HasCanary(SvgArt.Render($"""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><rect width="1" height="1" fill="#000"/><image href="file://{canary}" width="10" height="10"/></svg>""", longSide: 128)));

            // A connection that reached the listener would be waiting to be accepted.
            await Task.Delay(200, TestContext.Current.CancellationToken);
            Assert.False(listener.Pending(), "something connected to the listener");
        }
        finally { listener.Stop(); }
    }

    /// <summary>
    /// A name that labels the case, then its SVG. The include is refused although it points at a
    /// data URI, the style url has spaces and quotes inside its brackets, and the percent-encoded
    /// inner SVG has to be decoded before its path can be seen.
    /// </summary>
    public static TheoryData<string, string> Hidden => new()
    {
        { "stylesheet", """<svg xmlns="http://www.w3.org/2000/svg"><style>@import url(file:///etc/hostname);</style><rect width="5" height="5"/></svg>""" },
        { "entity", """<!DOCTYPE svg [<!ENTITY x SYSTEM "file:///etc/hostname">]><svg xmlns="http://www.w3.org/2000/svg"><text>&x;</text></svg>""" },
        { "include", """<svg xmlns="http://www.w3.org/2000/svg" xmlns:xi="http://www.w3.org/2001/XInclude"><xi:include href="data:text/plain,x"/></svg>""" },
        { "use", """<svg xmlns="http://www.w3.org/2000/svg"><use href="other.svg#a"/></svg>""" },
        { "style url", """<svg xmlns="http://www.w3.org/2000/svg"><rect width="5" height="5" style="fill: url( 'http://127.0.0.1:9/x' )"/></svg>""" },
        { "percent-encoded inner", "<svg xmlns=\"http://www.w3.org/2000/svg\"><image href=\"data:image/svg+xml," + Uri.EscapeDataString("<svg xmlns=\"http://www.w3.org/2000/svg\"><image href=\"/etc/hostname\"/></svg>") + "\"/></svg>" },
        { "stylesheet instruction", """<?xml-stylesheet href="file:///etc/x.css"?><svg xmlns="http://www.w3.org/2000/svg"/>""" },
    };

    /// <summary>
    /// These go through the check alone and nothing is drawn, so the refusal has to come from the
    /// text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hidden))]
    public void Every_other_way_of_reading_outside_is_refused(string _, string svg) =>
        Assert.Equal(SvgSafety.ReadsOtherFiles, SvgSafety.Problem(SvgSafety.WithoutDoctype(svg), PictureImport.MaxPixels));

    [Fact]
    public void A_doctype_that_only_names_the_svg_dtd_is_dropped_and_the_picture_reads()
    {
        var svg = """<?xml version="1.0"?><!DOCTYPE svg PUBLIC "-//W3C//DTD SVG 1.1//EN" "http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd"><svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 4 4"><rect width="4" height="2" fill="#f00"/><rect y="2" width="4" height="2" fill="#00f"/></svg>""";
        // Null means that no problem was found: a doctype with just a public name and an address
        // must not count as reading another file, unlike the one above that declares an entity.
        Assert.Null(SvgSafety.Problem(SvgSafety.WithoutDoctype(svg), PictureImport.MaxPixels));
        Assert.NotNull(PictureImport.Read(Encoding.UTF8.GetBytes(svg)).ContentBounds());
    }

    /// <summary>
    /// Makes a named pipe at the path and returns 0 on success; mode is a Unix permission mask.
    /// </summary>
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);

    [Fact]
    public async Task Devices_pipes_and_links_to_them_are_refused_at_once_without_reading()
    {
        // The link and the pipe are named .png, so the name does not give them away. Following the
        // link reaches /dev/zero, which has no end.
        var link = Path.Combine(work, "zero.png");
        File.CreateSymbolicLink(link, "/dev/zero");
        var fifo = Path.Combine(work, "pipe.png");
        // 0x180 is octal 600, read and write for the owner; C# has no octal literals.
        Assert.Equal(0, mkfifo(fifo, 0x180));
        var before = Process.GetCurrentProcess().WorkingSet64;
        foreach (var path in new[] { "/dev/zero", link, fifo, work })
        {
            // Nothing writes into the pipe: a read that waited for it would never end.
            var read = Task.Run(() => ImportSandbox.Read(path, TestContext.Current.CancellationToken), TestContext.Current.CancellationToken);
            // A read that blocks fails the test after ten seconds instead of hanging the run; the
            // blocked task itself is not stopped by this.
            Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken)) == read, $"{path} was read as if it would end");
            var result = await read;
            // No child means that the refusal came without a drawing process.
            Assert.Null(result.Child);
            Assert.Contains("not a folder, a device or a pipe", result.Refusal);
        }
        output.WriteLine($"working set before {before >> 20} MB, after {Process.GetCurrentProcess().WorkingSet64 >> 20} MB");
    }

    /// <summary>
    /// Child is null for a file refused up front, and its values then print as empty.
    /// </summary>
    private void Report(string name, ImportSandbox.Result r, TimeSpan wall) =>
        output.WriteLine($"{name}: {r.Refusal ?? "kept"}; child {r.Child?.End} exit {r.Child?.ExitCode}, peak {r.Child?.PeakResidentBytes / 1e6:0} MB, " +
                         $"work {r.Child?.WorkTime.TotalSeconds:0.00} s, whole {wall.TotalSeconds:0.00} s");

    private static bool Gone(int pid)
    {
        // GetProcessById throws ArgumentException when no process has this id, which counts as
        // gone; HasExited covers one that has ended but can still be found.
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException) { return true; }
    }

    /// <summary>Noise filters over the whole working render: many seconds of drawing, in little memory.</summary>
    private static string SlowSvg()
    {
        var sb = new StringBuilder("""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">""");
        // The remainders vary the filters: frequency 0.1 to 0.9, blur 1 to 5, and a seed that
        // differs each time. For i = 10 that is 0.2 and 1. Each rectangle covers the whole view
        // box, so each filter has the full area to work on.
        for (int i = 0; i < 200; i++)
            sb.Append($"""<filter id="t{i}"><feTurbulence baseFrequency="0.{i % 9 + 1}" numOctaves="10" seed="{i}"/><feGaussianBlur stdDeviation="{i % 5 + 1}"/></filter><rect width="100" height="100" filter="url(#t{i})" opacity="0.5"/>""");
        return sb.Append("</svg>").ToString();
    }

    /// <summary>A legal SVG of 600,000 small rectangles, about 40 MB: the drawing library's model of it is huge.</summary>
    private static string ManyRectangles()
    {
        // Reserves room for the whole text up front, so the builder need not grow step by step.
        var sb = new StringBuilder(42_000_000);
        sb.Append("""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 1000 600">""");
        // One unit square for each place in the 1000 × 600 view box: i = 1234 lands at x 234, y 1.
        // The product of int and uint is a long, so it does not overflow here, and x6 pads the
        // colour to six digits.
        for (int i = 0; i < 600_000; i++)
            sb.Append("<rect x=\"").Append(i % 1000).Append("\" y=\"").Append(i / 1000).Append("\" width=\"1\" height=\"1\" fill=\"#")
              .Append((i * 2654435761u % 0xFFFFFF).ToString("x6")).Append("\"/>");
        return sb.Append("</svg>").ToString();
    }

    /// <summary>
    /// Just names, so the large text is built inside the test and not held as test data.
    /// </summary>
    public static TheoryData<string> Runaways => new() { "slow", "many rectangles" };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void A_runaway_svg_is_refused_and_its_child_killed_leaving_the_game_as_it_was(string name)
    {
        var path = Write(name + ".svg", Encoding.UTF8.GetBytes(name == "slow" ? SlowSvg() : ManyRectangles()));
        GC.Collect();
        // The forced collection clears what building the file left behind, so that the difference
        // at the end comes from the import.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var result = ImportSandbox.Read(path, TestContext.Current.CancellationToken);
        Report(name, result, wall.Elapsed);

        Assert.Null(result.Image);
        Assert.NotNull(result.Refusal);
        var child = result.Child!;
        // Which limit the child meets first can vary, so three ends are accepted: killed, a
        // failing exit code, or a refusal that speaks of memory. The slow file is held to the time
        // limit below.
        Assert.True(child.Killed || child.ExitCode != 0 || result.Refusal!.Contains("memory"), result.Refusal);
        if (name == "slow")
        {
            Assert.Equal(ChildEnd.OverTime, child.End);
            Assert.Contains("longer than 2 seconds", result.Refusal);
        }
        Assert.True(Gone(child.ProcessId), "the child is still running");
        // What the game itself holds is no more than before: the file went to the child in pieces.
        long after = GC.GetTotalMemory(forceFullCollection: true);
        output.WriteLine($"game's managed memory before {before / 1e6:0.0} MB, after {after / 1e6:0.0} MB");
        // 8 << 20 is 8 MB, well under the 40 MB or so of the rectangles file, so a copy of it kept
        // by the game would fail here.
        Assert.True(after - before < 8 << 20, $"the game kept {(after - before) >> 20} MB");
    }

    [Fact]
    public void A_picture_inside_an_svg_over_the_pixel_cap_is_refused_before_it_is_decoded()
    {
        // 16,000 × 16,000 of one colour compresses to a few hundred kilobytes.
        var info = new SKImageInfo(16_000, 16_000, SKColorType.Gray8, SKAlphaType.Opaque);
        // Gray8 takes one byte per pixel, so this bitmap holds 16,000 × 16,000 = 256 million bytes
        // in the test itself.
        using var bitmap = new SKBitmap(info);
        bitmap.Erase(SKColors.Gray);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 1);
        var svg = $"""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><image href="data:image/png;base64,{Convert.ToBase64String(png.ToArray())}" width="10" height="10"/></svg>""";
        var path = Write("huge-inside.svg", Encoding.UTF8.GetBytes(svg));
        output.WriteLine($"file {new FileInfo(path).Length / 1e6:0.0} MB");

        var wall = System.Diagnostics.Stopwatch.StartNew();
        var result = ImportSandbox.Read(path, TestContext.Current.CancellationToken);
        Report("16000 inside", result, wall.Elapsed);
        Assert.Null(result.Image);
        Assert.Contains("16000 × 16000 pixels; at most 8,000 × 8,000", result.Refusal);
        // The child has to end by itself with the refusal; being stopped at a time limit would
        // mean that it had started on the large picture.
        Assert.Equal(ChildEnd.Finished, result.Child!.End);
    }

    [Fact]
    public void A_good_svg_comes_back_as_the_working_image_drawn_in_the_child()
    {
        var svg = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 20 10"><rect width="10" height="10" fill="#ff0000"/><rect x="10" width="10" height="10" fill="#0000ff"/></svg>""";
        var result = ImportSandbox.Read(Write("good.svg", Encoding.UTF8.GetBytes(svg)), TestContext.Current.CancellationToken);
        Report("good", result, TimeSpan.Zero);
        var image = result.Image!;
        // The view box is 20 by 10, so the long side becomes WorkingSize and the short side half
        // of it.
        Assert.Equal((PictureImport.WorkingSize, PictureImport.WorkingSize / 2), (image.Width, image.Height));
        // The left half red, the right half blue, as drawn in the child.
        int left = (image.Height / 2 * image.Width + 10) * 4, right = (image.Height / 2 * image.Width + image.Width - 10) * 4;
        // Exact values can be asked for because channels of 0 and 255 are 0 and 1 in linear light
        // too, and full alpha leaves them unchanged.
        Assert.Equal([1f, 0f, 0f, 1f], image.Pixels.AsSpan(left, 4).ToArray());
        Assert.Equal([0f, 0f, 1f, 1f], image.Pixels.AsSpan(right, 4).ToArray());
    }
}
