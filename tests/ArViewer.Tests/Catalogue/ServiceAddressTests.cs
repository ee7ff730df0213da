/*
 * Checks that a path from a project record cannot lead away from the configured service. The
 * theory tries ServiceAddress directly, with the path appended to the base as plain text; the
 * second test sends such a path through a whole record conversion and watches a local listener for
 * a connection.
 */
using System.Net;
using System.Net.Sockets;
using ArViewer.App.Catalogue;
using Xunit;

namespace ArViewer.Tests.Catalogue;

public sealed class ServiceAddressTests
{
    /// <summary>
    /// Starts the conversion and steps the world until its task is complete. Reading Result earlier
    /// would block the thread that does the stepping.
    /// </summary>
    private static Projects? Run(CatalogueWorld world, Func<Task<Projects?>> conversion)
    {
        var task = conversion();
        world.StepUntil(() => task.IsCompleted);
        return task.Result;
    }

    [Theory]
    [InlineData("https://example.test", "/files/a b/model.gltf", true)]
    [InlineData("https://example.test", "", true)]
    [InlineData("https://example.test", null, true)]
    [InlineData("https://example.test", "?page=2", true)]
    [InlineData("http://127.0.0.1:4000", "/x/@y", true)] // "@" after the first slash is only path
    [InlineData("http://127.0.0.1:4000", "@127.0.0.1:9999/x", false)] // the base becomes user info
    [InlineData("https://example.test", "@other.test/x", false)]
    [InlineData("https://example.test", ".other.test/x", false)] // the host name grows
    [InlineData("https://example.test", "x/y", false)] // the same: "example.testx"
    [InlineData("https://example.test", ":8443/x", false)] // another port
    [InlineData("http://127.0.0.1:4000", "0/x", false)] // port 40000
    [InlineData("http://127.0.0.1:4000", ":x/y", false)] // no address at all
    [InlineData("", "https://other.test/x", false)] // no service set: nothing can be checked
    public void Record_paths_stay_on_the_services_scheme_host_and_port(string service, string? path, bool allowed)
    {
        ServiceAddress.Base = service;
        try
        {
            Assert.Equal(allowed, ServiceAddress.TryFor(path, out string address));
            // A refused path gives an empty address, not a partial one. A null path counts as
            // empty, so the address is the base itself.
            Assert.Equal(allowed ? service + path : "", address);
            if (allowed) Assert.Equal(service + path, ServiceAddress.For(path));
            else Assert.Throws<RefusedAddressException>(() => ServiceAddress.For(path));
        }
        finally
        {
            // The base is static and would otherwise stay set for later tests.
            ServiceAddress.Base = "";
        }
    }

    [Fact]
    public void A_model_path_that_leads_to_another_host_is_refused_and_nothing_is_fetched_or_written()
    {
        // Plays the other host: it differs from the service only by its port, which the system
        // chooses.
        var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        try
        {
            int port = ((IPEndPoint)other.LocalEndpoint).Port;
            using var world = new CatalogueWorld(CraftedService.Closed());
            var record = new Project { id = 7, name = "Seven", type = "3d", gltf = $"@127.0.0.1:{port}/model" };

            Assert.Null(Run(world, () => RecordConversions.FromProjectAsync(record)));
            Assert.False(File.Exists(world.DataFile("7.gltf")));
            // Nothing accepts connections here, but one that was made would wait in the listener's
            // queue, and Pending would see it.
            Assert.False(other.Pending(), "the other host was contacted");
            Assert.Contains(world.Errors, e => e.StartsWith("Address refused: the path '@127.0.0.1:", StringComparison.Ordinal));
            Assert.Contains(world.Errors, e => e.StartsWith("Model of project 7 not downloaded", StringComparison.Ordinal));
        }
        finally
        {
            other.Stop();
        }
    }
}
