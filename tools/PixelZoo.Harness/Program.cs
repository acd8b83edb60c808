using System.Globalization;
using PixelZoo.Harness;

// kill [--runs N] [--seed S]      SIGKILL during leaving, N times; prints the pair states and torn / N
// monkey [--events N] [--seed S]  random input across every screen with the board's invariants checked each frame
// paint [--runs N] [--seed S] [--shortest S] [--longest S]
//                                 SIGKILL at random moments of painting (after S to S seconds); prints the cells and
//                                 statistics lost, torn and mixed files
// --json after kill or paint      the report's last line is the report as JSON (for the tests, which run the harness
//                                 as a process of its own)
// child DATA SIDE SEED            one painted and left board (started by kill)
// paint-child DATA SEED           a board painted until it is killed (started by paint)
int Option(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

void Json<T>(T report)
{
    if (args.Contains("--json")) Console.WriteLine(System.Text.Json.JsonSerializer.Serialize(report));
}

switch (args.FirstOrDefault())
{
    case "child" when args.Length == 4:
        return KillHarness.Child(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture));

    case "paint-child" when args.Length == 3:
        return PaintKill.Child(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));

    case "paint":
        {
            var work = Path.Combine(Path.GetTempPath(), "pz-paint-kill-" + Guid.NewGuid().ToString("N"));
            try
            {
                var self = typeof(KillHarness).Assembly.Location;
                var report = PaintKill.Run(Option("--runs", 40), Option("--seed", 1), work, ("dotnet", [self]), Option("--shortest", 1),
                    Option("--longest", 12), log: Console.Out);
                foreach (var f in report.Faults) Console.WriteLine(f);
                Console.WriteLine(report);
                Json(report);
                return report.CellsLost == 0 && report.Torn == 0 && report.Mixed == 0 && report.ResumeMismatches == 0 && report.StatisticsLost == 0 ? 0 : 1;
            }
            finally
            {
                try { Directory.Delete(work, recursive: true); } catch (IOException) { }
            }
        }

    case "kill":
        {
            var work = Path.Combine(Path.GetTempPath(), "pz-kill-" + Guid.NewGuid().ToString("N"));
            try
            {
                var self = typeof(KillHarness).Assembly.Location;
                var report = KillHarness.Run(Option("--runs", 200), Option("--seed", 1), work, ("dotnet", [self]), Console.Out);
                foreach (var f in report.Faults) Console.WriteLine(f);
                Console.WriteLine(report);
                Json(report);
                return report.Torn == 0 && report.Mixed == 0 && report.ResumeMismatches == 0 ? 0 : 1;
            }
            finally
            {
                try { Directory.Delete(work, recursive: true); } catch (IOException) { }
            }
        }

    case "monkey":
        {
            var data = Path.Combine(Path.GetTempPath(), "pz-monkey-" + Guid.NewGuid().ToString("N"));
            try
            {
                var report = Monkey.Run(Option("--events", 100_000), Option("--seed", 1), data, memoryEvery: 5000, log: Console.Out);
                foreach (var f in report.Faults) Console.WriteLine(f);
                Console.WriteLine(report);
                return report.Exceptions == 0 && report.Violations == 0 ? 0 : 1;
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }

    default:
        Console.Error.WriteLine("usage: PixelZoo.Harness kill [--runs 200] [--seed 1] | paint [--runs 40] [--seed 1] | monkey [--events 100000] [--seed 1]");
        return 2;
}
