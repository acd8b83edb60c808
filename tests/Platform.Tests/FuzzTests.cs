/*
 * Feeds randomly damaged pictures, settings, scripts, sounds and tutorial descriptions to their
 * readers. Mutator makes the damage from a fixed seed, so a failing round can be repeated, and
 * each test runs its reader in a loop over such bytes. Besides exceptions, the picture, settings
 * and tutorial tests measure the memory allocated per read. Tests also count the accepted files
 * and demand that some pass and some fail, because a mutator that broke all files, or none, would
 * prove little.
 */
using System.Buffers.Binary;
using System.Text;

namespace PixelZoo.Platform.Tests;

/// <summary>Damages files the way disks, editors and other programs do: flipped bits, cut ends, spliced runs, odd lengths.</summary>
public sealed class Mutator(int seed)
{
    private readonly Random random = new(seed);

    /// <summary>
    /// Draws from the same sequence as the edits, so a call here changes the mutations that follow.
    /// </summary>
    public int Next(int max) => random.Next(max);

    public byte[] Mutate(byte[] original)
    {
        var b = new List<byte>(original);
        int edits = 1 + random.Next(4);
        // Stops once the data is empty: a cut at position 0 leaves nothing, and the next edit
        // would index an empty list.
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = random.Next(b.Count);
            switch (random.Next(8))
            {
                case 0: b[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: b[at] = (byte)random.Next(256); break;
                case 2: b.RemoveRange(at, Math.Min(b.Count - at, 1 + random.Next(64))); break;
                case 3: b.InsertRange(at, Enumerable.Range(0, 1 + random.Next(64)).Select(_ => (byte)random.Next(256))); break;
                // Cuts the end off from the chosen position, as an interrupted write would.
                case 4: b.RemoveRange(at, b.Count - at); break;
                case 5:
                    {
                        // A field set to an extreme: zero, all ones, the largest positive, a small odd number.
                        uint v = random.Next(4) switch { 0 => 0u, 1 => uint.MaxValue, 2 => int.MaxValue, _ => (uint)random.Next(1, 17) };
                        // The byte order is drawn anew for each byte. Zero and all ones come out
                        // the same either way, while a small number such as 5 may land in the
                        // first byte, the last, both or neither.
                        for (int k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = (byte)(v >> (8 * (random.Next(2) == 0 ? k : 3 - k)));
                        break;
                    }
                case 6:
                    {
                        int from = random.Next(b.Count), len = Math.Min(b.Count - from, 1 + random.Next(256));
                        // GetRange copies the run before the insert shifts the list, so source and
                        // target may overlap.
                        b.InsertRange(at, b.GetRange(from, len));
                        break;
                    }
                default: b[at] = (byte)"\0\"{}[]:,-.0123456789eE\n\\\u00ff"[random.Next(20)]; break;
            }
        }
        return b.ToArray();
    }

    /// <summary>A damaged PNG whose chunk checksums are made right again, so the damage reaches the decoder.</summary>
    public byte[] MutatePng(byte[] png)
    {
        var m = Mutate(png);
        // Half of the files keep their wrong checksums, so the checksum test itself is exercised
        // as well.
        if (random.Next(2) == 0) FixChecksums(m);
        return m;
    }

    public static void FixChecksums(byte[] png)
    {
        // Starts behind the 8-byte signature. A chunk takes 12 bytes plus its data: a 13-byte
        // header chunk at 8 has its checksum, over type and data, at 29, and the next chunk starts
        // at 33. Positions are long because a damaged length can reach 4294967295, which would
        // overflow an int.
        for (long at = 8; at + 12 <= png.Length;)
        {
            long len = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan((int)at));
            // The length points past the end, so no further chunk can be located; the checksums
            // already corrected stay.
            if (at + 12 + len > png.Length) return;
            uint crc = PngDecodeTests.Crc(png.AsSpan((int)at + 4, 4 + (int)len));
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan((int)(at + 8 + len)), crc);
            at += 12 + len;
        }
    }
}

/// <summary>
/// Every reader of bytes from outside the program, fed thousands of damaged files with fixed seeds: nothing escapes,
/// nothing hangs, and no read allocates past the limit its kind declares.
/// </summary>
public sealed class FuzzTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private static string RepoFile(params string[] parts)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PixelZoo.slnx"))) return Path.Combine([d.FullName, .. parts]);
        throw new InvalidOperationException("no repository above the tests");
    }

    /// <summary>
    /// Counts what the calling thread allocates in total, including memory already collected again,
    /// and not what other threads allocate. The reader therefore has to do its work on this thread
    /// to be measured.
    /// </summary>
    private static long Allocated(Action read)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        read();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // A progress file and a finished picture as the board writes them: a picture's size, painted cells in their
    // colours, the rest transparent (progress) or in the picture's own colours (finished).
    private static byte[] BoardFile(bool finished, int seed)
    {
        var r = new Random(seed);
        var t = new Texture2D(34, 30);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                // About one cell in three counts as painted; in a progress file the others stay
                // fully transparent.
                bool painted = r.Next(3) == 0;
                t.SetPixel(x, y, painted || finished ? new Color(r.Next(6) / 5f, r.Next(6) / 5f, r.Next(6) / 5f, 1f) : new Color(0, 0, 0, 0));
            }
        return PngCodec.Encode(t);
    }

    public static TheoryData<string, int> PngKinds => new() { { "picture", 2500 }, { "progress", 2500 }, { "finished", 2500 } };

    [Theory]
    [MemberData(nameof(PngKinds))]
    public void Damaged_pictures_progress_and_finished_files_decode_or_fail_quietly(string kind, int count)
    {
        var original = kind switch
        {
            "picture" => File.ReadAllBytes(RepoFile("assets", "List", "0", "0.png")),
            "progress" => BoardFile(finished: false, seed: 1),
            _ => BoardFile(finished: true, seed: 2),
        };
        // The undamaged size is kept for DecodeInto, whose target has the size of the original
        // whatever the damaged header says.
        Assert.True(PngCodec.TryReadSize(original, out int w, out int h));
        var mutator = new Mutator(kind switch { "picture" => 1, "progress" => 2, _ => 3 });
        int decoded = 0;
        for (int i = 0; i < count; i++)
        {
            var bytes = mutator.MutatePng(original);
            // What the codec may make of a file this long: the pixels its compressed bytes can hold, a few times over.
            long limit = 8L * 1032 * (bytes.Length + 1) + (1 << 20);
            long used = Allocated(() =>
            {
                var tex = PngCodec.Decode(bytes);
                if (tex != null) { decoded++; Assert.True(tex.Width <= PngCodec.MaxSide && tex.Height <= PngCodec.MaxSide); }
                var into = new Texture2D(w, h);
                // A snapshot, because a failed DecodeInto must leave the target's pixels as they
                // were and not half overwritten.
                var before = into.Data.ToArray();
                if (!PngCodec.DecodeInto(into, bytes)) Assert.Equal(before, into.Data);
                // Only needs to return: either answer is acceptable for damaged bytes.
                PngCodec.TryReadSize(bytes, out _, out _);
            });
            // For a file of 1000 bytes the limit is 8 × 1032 × 1001 + 1048576 = 9312832 bytes. The
            // test's own texture and snapshot count towards it too.
            Assert.True(used <= limit, $"{kind} {i}: {used} bytes allocated for a {bytes.Length}-byte file");
        }
        // The damage is not all fatal: some files still decode (a changed colour, a spare chunk).
        Assert.InRange(decoded, 1, count - 1);
    }

    [Fact]
    public void Damaged_settings_files_read_as_numbers_or_defaults()
    {
        var original = Encoding.UTF8.GetBytes("{\n  \"IsMusicOn\": 1,\n  \"IsSoundOn\": 0,\n  \"IsUserLearning\": 1,\n  \"Rated\": 12\n}");
        var mutator = new Mutator(11);
        var files = new DataFiles(dir["data"]);
        int kept = 0;
        for (int i = 0; i < 5000; i++)
        {
            // Written straight to disk, past DataFiles, as another program would leave it.
            File.WriteAllBytes(dir["data/" + Settings.FileName], mutator.Mutate(original));
            long used = Allocated(() =>
            {
                var s = new Settings(files);
                // The key survives in some files and is lost in others; the count shows below that
                // both happened.
                if (s.HasKey("IsMusicOn")) kept++;
            });
            Assert.True(used <= 4L * Settings.MaxFileBytes, $"settings {i}: {used} bytes");
        }
        Assert.InRange(kept, 1, 4999);
    }

    [Fact]
    public void Damaged_scripts_are_read_or_refused_with_the_line_named()
    {
        // One line for each of many commands, so that random damage reaches different branches of
        // the parser. The empty last entry ends the text with a newline.
        var original = Encoding.UTF8.GetBytes(string.Join("\n",
            "# a run", "frames 60", "click play", "wait 0.5", "press 540 960", "move 560 980 5", "release", "tap 100 200",
            "tapworld 1.5 -2", "click colorButton 4", "wheel -2", "key Escape", "key F11", "screenshot shot.png",
            "dump state.json", "quit", ""));
        var mutator = new Mutator(12);
        int read = 0;
        for (int i = 0; i < 5000; i++)
        {
            var path = dir["script.txt"];
            File.WriteAllBytes(path, mutator.Mutate(original));
            try
            {
                // A FormatException is the one accepted way to refuse a script, and its message
                // must name a line; another exception type escapes and fails the test.
                Script.Load(path, new ManualInput());
                read++;
            }
            catch (FormatException e) { Assert.Contains("line ", e.Message); }
        }
        Assert.InRange(read, 1, 4999);
    }

    [Fact]
    public void Damaged_sounds_are_accepted_only_when_the_decoder_plays_them()
    {
        var mutator = new Mutator(13);
        // The two sounds take turns by the parity of i.
        var originals = new[] { "click.wav", "colorbutton.wav" }.Select(n => File.ReadAllBytes(RepoFile("assets", "Sounds", n))).ToArray();
        int accepted = 0;
        for (int i = 0; i < 3000; i++)
        {
            var bytes = mutator.Mutate(originals[i % originals.Length]);
            // A refused file must come with a reason, and the header values are not looked at.
            if (!WavInfo.TryRead(new MemoryStream(bytes), out var hd, out var problem)) { Assert.NotEmpty(problem); continue; }
            accepted++;
            Assert.InRange(hd.SampleRate, WavInfo.MinSampleRate, WavInfo.MaxSampleRate);
            // At least one whole sample for all channels (2 channels × 16 bits / 8 = 4 bytes), and
            // no more data than the file is long, so a damaged length field cannot promise bytes
            // that are missing.
            Assert.True(hd.DataBytes >= hd.Channels * hd.BitsPerSample / 8 && hd.DataBytes <= bytes.Length);
        }
        // Through the resources too, as the game loads them: a damaged one is a notice, never an exception.
        var notices = new Notices();
        Directory.CreateDirectory(dir["assets"]);
        for (int i = 0; i < 200; i++) File.WriteAllBytes(dir[$"assets/s{i}.wav"], mutator.Mutate(originals[0]));
        var resources = new GameResources(dir["assets"], notices);
        // The clip itself is ignored: the call must return without throwing, and the damage must
        // show up among the notices.
        for (int i = 0; i < 200; i++) resources.LoadClip($"s{i}");
        Assert.InRange(accepted, 1, 2999);
        Assert.NotEmpty(notices.Told);
    }

    [Fact]
    public void Damaged_tutorial_descriptions_give_a_clip_or_one_notice()
    {
        var original = File.ReadAllBytes(RepoFile("assets", "Tutorial", "tutorial.json"));
        var assets = dir["assets"];
        Directory.CreateDirectory(Path.Combine(assets, "Tutorial"));
        // A small sheet: a description that asks for more frames than it holds is refused, one that fits plays.
        var sheet = new Texture2D(64, 64);
        File.WriteAllBytes(Path.Combine(assets, "Tutorial", "tutorial.png"), PngCodec.Encode(sheet));
        var mutator = new Mutator(14);
        int loaded = 0;
        for (int i = 0; i < 2000; i++)
        {
            // Every fiftieth description is well formed but extreme. With i at 0, 100 and so on it
            // asks for 4096 frames of 1 × 1, exactly the 64 × 64 the sheet holds; with i at 50,
            // 150 and so on it asks for two billion.
            var bytes = i % 50 == 0
                ? Encoding.UTF8.GetBytes($"{{\"frameWidth\":1,\"frameHeight\":1,\"columns\":64,\"frameCount\":{(i % 100 == 0 ? 4096 : 2_000_000_000)},\"fps\":12}}")
                : mutator.Mutate(original);
            File.WriteAllBytes(Path.Combine(assets, "Tutorial", "tutorial.json"), bytes);
            // New for each round, so that the check for a single notice counts this description's
            // alone.
            var notices = new Notices();
            long used = Allocated(() =>
            {
                if (VideoClip.Load(new GameResources(assets, notices), "Tutorial/tutorial", notices) != null) loaded++;
                else Assert.Single(notices.Told);
            });
            // The limit is 64 MiB, or 67108864 bytes. Setting aside even one byte for each of two
            // billion frames would break it, so the frame count has to be checked before memory is
            // taken.
            Assert.True(used <= 64L << 20, $"description {i}: {used} bytes");
        }
        Assert.InRange(loaded, 1, 1999);
    }
}
