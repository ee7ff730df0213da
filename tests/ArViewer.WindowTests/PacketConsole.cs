using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace ArViewer.WindowTests;

/// <summary>
/// Runs the built program with its stdout and stderr both on one packet pipe (Linux, O_DIRECT):
/// every write() of the program arrives as a packet of its own, so a line that went out in
/// pieces shows as pieces, and the order of the writes on the two streams is kept.
/// </summary>
internal static class PacketConsole
{
    public sealed record Result(int ExitCode, IReadOnlyList<string> Writes);

    public static Result Run(IEnumerable<string> args, string display, TimeSpan timeout)
    {
        int direct = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x10000 : 0x4000;
        var fds = new int[2];
        if (Pipe2(fds, direct) != 0) throw new IOException("no packet pipe: errno " + Marshal.GetLastPInvokeError());
        // The read end stays ours; the write end is inherited by bash (dash takes one-digit descriptors only), which hands it to the program as fd 1 and 2.
        _ = Fcntl(fds[0], 2 /* F_SETFD */, 1 /* FD_CLOEXEC */);
        var info = new ProcessStartInfo("bash") { UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add($"exec \"$@\" >&{fds[1]} 2>&{fds[1]} {fds[1]}>&-");
        info.ArgumentList.Add("bash");
        info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(DesktopProgram.Dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["DISPLAY"] = display;
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("ARVIEWER_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);

        var writes = new List<string>();
        using var reading = new FileStream(new SafeFileHandle(fds[0], ownsHandle: true), FileAccess.Read, bufferSize: 0);
        Process p;
        try { p = Process.Start(info)!; }
        finally { _ = Close(fds[1]); }
        using (p)
        {
            var reader = Task.Run(() =>
            {
                var buffer = new byte[1 << 16];
                for (int n; (n = reading.Read(buffer, 0, buffer.Length)) > 0;) writes.Add(Encoding.UTF8.GetString(buffer, 0, n));
            });
            if (!p.WaitForExit(timeout))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("ArViewer.Desktop did not exit in time");
            }
            if (!reader.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the console pipe was not closed");
            return new Result(p.ExitCode, writes);
        }
    }

    [DllImport("libc", EntryPoint = "pipe2", SetLastError = true)]
    private static extern int Pipe2([Out] int[] fds, int flags);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int Fcntl(int fd, int command, int argument);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
