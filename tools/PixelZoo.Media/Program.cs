/*
 * Command-line entry point that parses the arguments, finds the repository root and runs one
 * command. The local functions below the switch do the work and share the root variable, so it has
 * to be set before any of them is called. Sounds, music, tutorial and icons write files under that
 * root, fonts only reports, and frame writes to the current folder. The exit code is 0 on success,
 * 1 for a missing or unknown command, and 2 when the font check or the music fails.
 */
using PixelZoo.Media;
using PixelZoo.Media.Audio;
using PixelZoo.Media.Branding;
using PixelZoo.Media.Fonts;
using PixelZoo.Media.Tutorial;

const string usage = """
    PixelZoo.Media — makes the game's sounds and tutorial clip, and checks its fonts.

    usage: dotnet run --project tools/PixelZoo.Media -- <command> [--root <repo>]
      sounds     write assets/Sounds/*.wav
      music      write assets/Sounds/music1.ogg … music3.ogg (needs oggenc, Debian's vorbis-tools)
      tutorial   write assets/Tutorial/tutorial.png + .json (tall layout) and tutorial-wide.png + .json (wide)
      fonts      check glyphs in assets/Fonts and print digit/space advances
      icons      write the game's icon: assets/Icon, packaging/linux/icons, the Windows .ico and the macOS .icns
      all        all of the above
      frame <n> [wide]  write one tutorial frame to tutorial-frame-<n>.png (tutorial-wide-frame-<n>.png) in the current folder
    """;

string? rootArg = null;
var rest = new List<string>();
// The --root option may stand before or after the command, and the last one wins. Without a value
// after it, it is kept as an ordinary argument.
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--root" && i + 1 < args.Length) rootArg = args[++i];
    else rest.Add(args[i]);
}
if (rest.Count == 0 || rest[0] is "-h" or "--help" or "help")
{
    Console.WriteLine(usage);
    // Help that was asked for counts as success, but a missing command is an error, so scripts
    // notice it.
    return rest.Count == 0 ? 1 : 0;
}

string root = RepoPaths.FindRoot(rootArg);
string command = rest[0];
switch (command)
{
    case "sounds": WriteSounds(); return 0;
    case "music": return WriteMusic() ? 0 : 2;
    case "tutorial": WriteTutorial(); return 0;
    case "fonts": return CheckFonts() ? 0 : 2;
    case "icons": WriteIcons(); return 0;
    case "all":
        // Both results are kept and combined at the end, so a missing glyph or a missing oggenc
        // does not stop the other assets from being written.
        bool fontsOk = CheckFonts();
        WriteSounds();
        bool musicOk = WriteMusic();
        WriteTutorial();
        WriteIcons();
        return fontsOk && musicOk ? 0 : 2;
    // A missing or non-numeric frame number fails this guard and falls through to the unknown
    // command message.
    case "frame" when rest.Count > 1 && int.TryParse(rest[1], out int n):
        var layout = rest.Count > 2 && rest[2] == "wide" ? TutorialLayout.Wide : TutorialLayout.Tall;
        var file = $"{layout.Name}-frame-{n}.png";
        File.WriteAllBytes(file, new TutorialClip(root, layout).RenderFramePng(n));
        Console.WriteLine($"wrote {Path.GetFullPath(file)}");
        return 0;
    default:
        Console.Error.WriteLine($"unknown command '{command}'\n{usage}");
        return 1;
}

void WriteSounds()
{
    var dir = RepoPaths.Sounds(root);
    Directory.CreateDirectory(dir);
    foreach (var def in SoundBank.All)
    {
        var bytes = SoundBank.RenderWav(def);
        var path = Path.Combine(dir, def.FileName);
        File.WriteAllBytes(path, bytes);
        // Takes off the 44 header bytes and divides by two bytes per sample, which holds for the
        // mono files RenderWav makes: 44144 bytes are 22050 samples, or 1 second.
        double seconds = (bytes.Length - 44) / 2.0 / WavWriter.SampleRate;
        Console.WriteLine($"wrote {Path.GetRelativePath(root, path)}  {seconds:0.000} s  {bytes.Length / 1024.0:0.0} KiB");
    }
}

void WriteTutorial()
{
    var dir = RepoPaths.Tutorial(root);
    Directory.CreateDirectory(dir);
    foreach (var layout in TutorialLayout.All)
    {
        var clip = new TutorialClip(root, layout);
        var (png, json) = clip.RenderSheet();
        File.WriteAllBytes(Path.Combine(dir, layout.Name + ".png"), png);
        File.WriteAllText(Path.Combine(dir, layout.Name + ".json"), json);
        File.WriteAllText(Path.Combine(dir, layout.Name + ".captions.json"), clip.Captions);
        Console.WriteLine($"wrote assets/Tutorial/{layout.Name}.png  {png.Length / 1024.0:0.0} KiB, {clip.FrameCount} frames at {TutorialClip.Fps} fps");
        Console.WriteLine($"wrote assets/Tutorial/{layout.Name}.json {json}");
    }
}

bool CheckFonts()
{
    var (text, ok) = FontReport.Build(root);
    // The report is printed even when the check fails, while the failure line goes to standard
    // error.
    Console.Write(text);
    if (!ok) Console.Error.WriteLine("some glyphs the game needs are missing");
    return ok;
}

void WriteIcons()
{
    foreach (var line in AppIcon.WriteAll(root)) Console.WriteLine("wrote " + line);
}

// Stops at the first piece that fails and returns false; pieces already encoded stay on disk.
bool WriteMusic()
{
    var dir = RepoPaths.Sounds(root);
    Directory.CreateDirectory(dir);
    foreach (var piece in MusicPieces.All)
    {
        var (left, right) = MusicPieces.Render(piece);
        // The process id keeps two runs at the same time from overwriting each other's temporary
        // file.
        var wav = Path.Combine(Path.GetTempPath(), $"pixelzoo-{Environment.ProcessId}-{piece.FileName}.wav");
        File.WriteAllBytes(wav, MusicPieces.Wav(left, right));
        var ogg = Path.Combine(dir, piece.FileName);
        try
        {
            // Quality 1 (about 80 kbit/s): calm, soft music keeps its sound at a fraction of the size.
            var psi = new System.Diagnostics.ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
            // ArgumentList passes each item as a separate argument, so paths with spaces need no
            // quoting. The fixed serial replaces oggenc's random stream number, which would make
            // the file differ on every run.
            foreach (var a in new[] { "-Q", "-q", "1", "--serial", "1", "-o", ogg, wav }) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Reading to the end comes before the wait, because a child that fills the error pipe
            // would block and never exit.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) { Console.Error.WriteLine($"oggenc failed on {piece.FileName}"); return false; }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("oggenc is not installed (apt-get install vorbis-tools)");
            return false;
        }
        finally { File.Delete(wav); }
        Console.WriteLine($"wrote assets/Sounds/{piece.FileName}  {MusicPieces.Seconds(piece):0.0} s  {new FileInfo(ogg).Length / 1024.0:0} KiB");
    }
    return true;
}
