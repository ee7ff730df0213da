/*
 * Checks that two runs of the app in one process keep their settings, shared instances, assets and
 * logs apart. Apart gives each run its own thread with no inherited execution context, and a
 * Barrier makes the runs overlap at the points that matter. The download test instead builds two
 * hosts one after the other on a single thread, and lets a request outlive the first.
 */
using System.Net;
using WebRequest = ArViewer.Runtime.WebRequest;
using System.Net.Sockets;
using ArViewer.App.Catalogue;
using ArViewer.App.Shell;
using ArViewer.Runtime;
using Xunit;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Runtime;

/// <summary>Two runs of the app in one process, as tests running side by side are: neither sees the other's state.</summary>
public class SideBySideTests
{
    [Fact]
    public void Runs_side_by_side_keep_their_own_settings_and_shared_instances()
    {
        using var folderA = new TempFolder();
        using var folderB = new TempFolder();

        // The two runs differ in every value, so one that leaked across would show.
        Apart(
            turn => Run(turn, folderA.Path, "http://127.0.0.1:1001", ["a"], 3, RenderQuality.Low),
            turn => Run(turn, folderB.Path, "http://127.0.0.1:1002", ["b", "c"], 7, RenderQuality.High));

        static void Run(Barrier turn, string folder, string service, string[] codes, float timeout, RenderQuality quality)
        {
            // The settings are made before the host exists and read back after it, so they must
            // also survive its construction.
            RenderSettings.QualityAsked = quality;
            RenderSettings.Quality = quality;
            AppPaths.Configure(folder);
            ServiceAddress.Base = service;
            SampleProjects.Codes = codes;
            NetLimits.Configure(timeout, 1000, 1000);
            Preferences.SetString("who", service);
            using var host = new HeadlessHost();
            var notice = new SceneObject("Notice").AddComponent<Notice>();
            host.Step();
            turn.SignalAndWait(); // both have set theirs
            turn.SignalAndWait();

            // Both runs have written by now. A value held in one plain static would show the last
            // writer's, such as a timeout of 7 in the run that set 3.
            Assert.Equal(folder, AppPaths.DataPath);
            Assert.Equal(service, ServiceAddress.Base);
            Assert.Equal(codes, SampleProjects.Codes);
            Assert.Equal(timeout, NetLimits.TimeoutSeconds);
            Assert.Equal(service, Preferences.GetString("who"));
            Assert.Same(notice, Notice.instance);
            Assert.Equal(quality, RenderSettings.QualityAsked);
            Assert.Equal(quality, RenderSettings.Quality);
        }
    }

    [Fact]
    public void One_run_s_sweep_of_unused_assets_leaves_the_other_s_alone()
    {
        var textures = new Texture2D[2];
        Apart(
            turn => Sweep(turn, 0, sweeps: true),
            turn => Sweep(turn, 1, sweeps: false));

        // Apart has joined both threads before it returns, so the counts are final.
        Assert.Equal(1, textures[0].UnloadCount);
        Assert.Equal(0, textures[1].UnloadCount);

        void Sweep(Barrier turn, int index, bool sweeps)
        {
            using var host = new HeadlessHost();
            textures[index] = new Texture2D(2, 2); // in no scene: unused
            turn.SignalAndWait();
            // Runs between two meetings: both textures exist before the sweep, and the other host
            // is not disposed until it is over.
            if (sweeps) Assets.UnloadUnused();
            turn.SignalAndWait();
        }
    }

    [Fact]
    public void A_download_one_world_left_running_ends_in_that_world_s_log()
    {
        // A server that takes the request and answers only when told to.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose a free one, which is read back here.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        try
        {
            Socket accepted;
            HeadlessHost first;
            // Declared outside the using statement, because its log is read after the host has
            // been disposed.
            using (first = new HeadlessHost())
            {
                WebRequest.Get($"http://127.0.0.1:{port}/left-behind").SendWebRequest();
                // The request must have reached the server before the host goes, or there would be
                // no running download to leave behind.
                Assert.True(SpinWait.SpinUntil(listener.Pending, TimeSpan.FromSeconds(10)), "the request did not reach the server");
                accepted = listener.AcceptSocket();
            }

            using var later = new HeadlessHost();
            // Half an answer, then the line goes dead: the download fails.
            accepted.Send("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nhalf"u8.ToArray());
            // Four of the promised 100 body bytes were sent, so closing now leaves the answer
            // incomplete.
            accepted.Close();
            // The first host gets no more steps, so its line has to arrive without them; hence the
            // wait in real time.
            Assert.True(SpinWait.SpinUntil(() => first.LogSink.Texts.Any(IsLeftBehind), TimeSpan.FromSeconds(10)), "the first world's log has no line of its download");
            // Gives the later world frames in which a stray line could appear before its absence
            // is checked.
            later.Step(3);
            Assert.DoesNotContain(later.LogSink.Texts, IsLeftBehind);
        }
        finally
        {
            listener.Stop();
        }

        static bool IsLeftBehind(string line) => line.Contains("/left-behind", StringComparison.Ordinal);
    }

    /// <summary>Runs each part on its own thread, each as a fresh run (nothing flows in from the test); rethrows the first failure.</summary>
    private static void Apart(params Action<Barrier>[] parts)
    {
        using var turn = new Barrier(parts.Length);
        // Each thread writes its own slot, and the slots are read after the joins, so no lock is
        // needed.
        var errors = new Exception?[parts.Length];
        var threads = parts.Select((part, i) => new Thread(() =>
        {
            try { part(turn); }
            catch (Exception e)
            {
                errors[i] = e;
                // A failed part will not reach its remaining meetings; leaving the barrier lets
                // the other go on instead of waiting for it.
                turn.RemoveParticipant();
            }
        })).ToList();
        // A new thread takes over the starter's execution context, with its async-local values,
        // unless flow is suppressed at the moment of Start.
        using (ExecutionContext.SuppressFlow())
            foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a run did not end");
        // With several failures, the one rethrown is the first in the order of the parts, not in
        // time.
        if (errors.FirstOrDefault(e => e != null) is { } error) throw error;
    }
}
