using ArViewer.Fuzz;
using SharpFuzz;

// ArViewer.Fuzz <target>                          under afl-fuzz (see fuzz/README.md)
// ArViewer.Fuzz <target> --replay <file|folder>... every input once; exit 1 on a finding
// ArViewer.Fuzz <target> --loop <minutes> <seeds> <findings>   a mutation loop without afl
// ArViewer.Fuzz --write-seeds <fixtures folder>   valid seeds from the app's own sources
if (args.Length == 2 && args[0] == "--write-seeds") return await Seeds.WriteAsync(args[1]);
if (args.Length == 0 || !FuzzTargets.All.ContainsKey(args[0]))
{
    Console.Error.WriteLine($"usage: ArViewer.Fuzz <{string.Join('|', FuzzTargets.All.Keys)}> [--replay PATH... | --loop MINUTES SEEDS FINDINGS]");
    return 2;
}
string target = args[0];
if (args.Length >= 3 && args[1] == "--replay") return Replay.Run(target, args[2..]);
if (args.Length == 5 && args[1] == "--loop") return MutationLoop.Run(target, TimeSpan.FromMinutes(double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture)), args[3], args[4]);
Fuzzer.OutOfProcess.Run(stream =>
{
    using var copy = new MemoryStream();
    stream.CopyTo(copy);
    FuzzTargets.Run(target, copy.ToArray());
});
return 0;
