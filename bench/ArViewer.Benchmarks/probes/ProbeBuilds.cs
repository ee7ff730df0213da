namespace ArViewer.Benchmarks;

/// <summary>A build of the desktop program to run: a .dll (run with dotnet exec) or a published program, with environment variables of its own.</summary>
internal sealed record ProbeBuild(string Name, string Program, Dictionary<string, string> Environment)
{
    /// <summary>
    /// The <c>--build NAME=PROGRAM[,VAR=VALUE…]</c> options in order; without one, this probe's own
    /// copy of the program (a PROGRAM of "-" is that copy too, to give it variables).
    /// </summary>
    public static List<ProbeBuild> FromArgs(string[] args)
    {
        var builds = new List<ProbeBuild>();
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--build") continue;
            var parts = args[i + 1].Split(',');
            int eq = parts[0].IndexOf('=');
            var (name, program) = (parts[0][..eq], parts[0][(eq + 1)..]);
            var env = parts.Skip(1).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
            builds.Add(new ProbeBuild(name, program == "-" ? ChildRun.DesktopDll : Path.GetFullPath(program), env));
        }
        if (builds.Count == 0) builds.Add(new ProbeBuild("this build", ChildRun.DesktopDll, new()));
        return builds;
    }
}
