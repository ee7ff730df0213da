using System.Net.Sockets;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// The program's side of recording and replaying runs: a replay takes the recorded scene, room,
/// file, window size and seed where the command line names none, and the embedded service comes
/// back on the recorded port, so that the room's QR posters (which carry the address) look the
/// same. Main thread, at start and at the end of the run.
/// </summary>
internal static class SessionReplays
{
    /// <summary>The recording named by <c>--replay</c> with its start-up applied to the settings; null (logged) when it cannot be played.</summary>
    public static SessionReplay? Load(AppSettings settings)
    {
        SessionRecording recording;
        try
        {
            recording = SessionRecording.Load(settings.replay!);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Recording '{settings.replay}' cannot be played: {e.Message}");
            return null;
        }
        settings.scene ??= recording.scene;
        settings.room ??= recording.room;
        settings.open ??= recording.open;
        if (recording.width > 0 && recording.height > 0) (settings.width, settings.height) = (recording.width, recording.height);
        if (settings.service == null && recording.service != null && !IsEmbedded(recording)) settings.service = recording.service;
        Log.Info($"Replaying '{settings.replay}': {recording.frames.Count} frames, seed {recording.seed}");
        return new SessionReplay(recording);
    }

    /// <summary>The embedded service, on the recorded port for a replay when that port is free.</summary>
    public static EmbeddedService StartService(SessionReplay? replay)
    {
        if (replay?.Recording is { } r && IsEmbedded(r) && Uri.TryCreate(r.service, UriKind.Absolute, out var address))
        {
            try
            {
                return EmbeddedService.Start(address.Port);
            }
            catch (SocketException e)
            {
                Log.Error($"Replay: port {address.Port} of the recorded service is taken ({e.Message}); the room's QR posters will differ");
            }
        }
        return EmbeddedService.Start();
    }

    /// <summary>A new recording of this run's start-up.</summary>
    public static SessionRecording Describe(AppSettings settings, string serviceAddress, bool embedded) => new()
    {
        seed = ArRoomView.DefaultSeed,
        scene = settings.scene,
        room = settings.room == null ? null : Path.GetFullPath(settings.room),
        open = settings.open == null ? null : Path.GetFullPath(settings.open),
        service = serviceAddress,
        embedded = embedded,
        width = settings.width,
        height = settings.height,
    };

    public static void Save(SessionRecorder recorder, string path)
    {
        try
        {
            recorder.Recording.Save(path);
            Log.Info($"Recorded {recorder.Recording.frames.Count} frames to '{path}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Recording '{path}' could not be written: {e.Message}");
        }
    }

    private static bool IsEmbedded(SessionRecording r) => r.embedded;
}
