using ArViewer.App.Catalogue;
using ArViewer.Runtime;

// Usage: ArViewer.CatalogueWriter <data folder> <entries>
// Starts as the app does (the folder is configured, which sweeps what earlier kills left), writes
// the catalogue once as state B, says "ready", then writes it in turn as state A and state B until
// it is killed.
if (args.Length != 2 || !int.TryParse(args[1], out int count))
{
    Console.Error.WriteLine("usage: ArViewer.CatalogueWriter <data folder> <entries>");
    return 2;
}
AppPaths.Configure(args[0]);
var states = new[] { CatalogueStates.Make('B', count), CatalogueStates.Make('A', count) };
CatalogueFile.Write(states[0]);
Console.Out.WriteLine("ready");
Console.Out.Flush();
for (long i = 1; ; i++) CatalogueFile.Write(states[i % 2]);
