/*
 * Binds and listens on a loopback socket, sends a request to it while no service is running, then
 * hands the socket to ProjectServiceHost and expects that request to be answered.
 */
using System.Net;
using System.Net.Sockets;
using ArViewer.ProjectService;
using ArViewer.ProjectService.Demo;
using Xunit;

namespace ArViewer.Tests.ProjectService;

/// <summary>A service handed a bound socket: its address is known before it starts.</summary>
public class ListenSocketTests
{
    [Fact]
    public async Task A_request_made_before_the_service_starts_waits_and_is_answered_then_the_port_closes_with_it()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port; LocalEndPoint gives the real number once the
        // socket is bound.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Listening now lets the system queue the early connection; without it the connect would
        // be refused.
        socket.Listen(16);
        string address = "http://" + socket.LocalEndPoint;
        using var http = new HttpClient { BaseAddress = new Uri(address) };

        var early = http.GetJson("/api/project/" + DemoContent.ArmchairCode);
        Assert.False(early.IsCompleted);
        var host = await ProjectServiceHost.StartAsync(new ServiceOptions { ListenSocket = socket, GenerateMedia = false });
        Assert.Equal(address, host.BaseAddress);
        var record = (await early).GetProperty("project");
        Assert.Equal(DemoContent.Projects.First(p => p.Code == DemoContent.ArmchairCode).Name, record.GetProperty("name").GetString());

        await host.DisposeAsync();
        // A new client has no pooled connection, so its request must connect again and shows that
        // the port is closed.
        using var fresh = new HttpClient { BaseAddress = new Uri(address) };
        await Assert.ThrowsAsync<HttpRequestException>(() => fresh.GetAsync("/api/project/" + DemoContent.ArmchairCode));
    }
}
