using ArViewer.Runtime;

namespace ArViewer.Fuzz.Targets;

/// <summary>A room file: read whole, or refused as invalid data.</summary>
internal static class RoomTarget
{
    public static void Run(byte[] input)
    {
        try { ArRoom.FromJson(TextFile.Decode(input, "room.json"), "http://127.0.0.1:5000"); }
        catch (InvalidDataException) { }
    }
}
