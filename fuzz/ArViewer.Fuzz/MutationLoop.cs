/*
 * Runs one fuzz target on mutated seeds until the time is up, writing the inputs that fail to the
 * findings folder. The main thread mutates and runs, while a watchdog thread looks once a second
 * at the two variables they share: the current input and the stopwatch that times it. The exit
 * code is 0 without findings, 1 with some and 3 after a hang.
 */
using System.Diagnostics;

namespace ArViewer.Fuzz;

/// <summary>
/// A small coverage-blind fuzzer for machines without afl-fuzz: mutates the seeds (bit flips,
/// byte runs, interesting numbers, splices, cuts), runs the target in this process and keeps each
/// input that throws or takes over ten seconds in the findings folder.
/// </summary>
internal static class MutationLoop
{
    private static readonly byte[][] Tokens = ["null"u8.ToArray(), "\\ud800"u8.ToArray(), "[]"u8.ToArray(), "{}"u8.ToArray(), "-1"u8.ToArray(),
        "1e999"u8.ToArray(), "\"\""u8.ToArray(), "2147483648"u8.ToArray(), [0xFF], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0, 0, 0, 0], [0xFF, 0xFF, 0xFF, 0x7F]];

    public static int Run(string target, TimeSpan duration, string seedFolder, string findingsFolder)
    {
        var seeds = Directory.GetFiles(seedFolder).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).Where(s => s.Length > 0).ToList();
        // Keeps the list from being empty, since the loop below picks from it by index.
        if (seeds.Count == 0) seeds.Add("{}"u8.ToArray());
        Directory.CreateDirectory(findingsFolder);
        // Each start draws a different sequence, so a finding is reproduced from its saved file
        // and not by running the loop again.
        var random = new Random(Environment.TickCount);
        var watch = Stopwatch.StartNew();
        long inputs = 0, findings = 0;
        byte[] current = [];
        var running = Stopwatch.StartNew();
        var watchdog = new Thread(() =>
        {
            while (true)
            {
                Thread.Sleep(1000);
                if (running.Elapsed < TimeSpan.FromSeconds(10)) continue;
                // The stuck call holds the main thread, so the watchdog saves the input itself and
                // ends the whole process; the closing summary is not printed then.
                File.WriteAllBytes(Path.Combine(findingsFolder, $"hang-{Guid.NewGuid():N}"), current);
                Console.WriteLine($"{target}: an input ran over 10 s; kept in {findingsFolder}");
                Environment.Exit(3);
            }
        }) { IsBackground = true };
        watchdog.Start();
        while (watch.Elapsed < duration)
        {
            current = Mutate(seeds[random.Next(seeds.Count)], seeds[random.Next(seeds.Count)], random);
            running.Restart();
            try { FuzzTargets.Run(target, current); }
            catch (Exception e)
            {
                findings++;
                // The cut needs at least 48 characters, which the nine letters of Exception just
                // reach: 6 + 9 + 1 + 32. A longer type name leaves fewer Guid digits, 26 for
                // FormatException.
                string name = $"crash-{e.GetType().Name}-{Guid.NewGuid():N}"[..48];
                File.WriteAllBytes(Path.Combine(findingsFolder, name), current);
                Console.WriteLine($"{target}: {e.GetType().Name}: {e.Message} (kept as {name})");
            }
            running.Restart();
            inputs++;
        }
        Console.WriteLine($"{target}: {inputs} inputs in {watch.Elapsed.TotalSeconds:0} s ({inputs / watch.Elapsed.TotalSeconds:0} per second), {findings} findings");
        return findings == 0 ? 0 : 1;
    }

    private static byte[] Mutate(byte[] seed, byte[] other, Random random)
    {
        var data = new List<byte>(seed);
        int steps = 1 + random.Next(6);
        for (int s = 0; s < steps; s++)
        {
            int at = data.Count == 0 ? 0 : random.Next(data.Count);
            // A case whose guard fails uses up its step without a change. On empty data only the
            // two inserts from Tokens and from the other seed can act, and the result may be
            // empty.
            switch (random.Next(7))
            {
                case 0 when data.Count > 0: data[at] ^= (byte)(1 << random.Next(8)); break;
                case 1 when data.Count > 0: data[at] = (byte)random.Next(256); break;
                case 2: data.InsertRange(at, Tokens[random.Next(Tokens.Length)]); break;
                case 3 when data.Count > 1: data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(16))); break;
                case 4: data.InsertRange(at, other.Skip(random.Next(other.Length)).Take(1 + random.Next(64))); break;
                // Repeats a run in front of itself. With 10 bytes and at = 3 the run is 1 to 6
                // long, inside the 7 that remain.
                case 5 when data.Count > at + 4: data.InsertRange(at, data.GetRange(at, 1 + random.Next(Math.Min(64, data.Count - at - 1)))); break;
                case 6 when data.Count > 0: data.RemoveRange(at, data.Count - at); break;
            }
        }
        return data.ToArray();
    }
}
