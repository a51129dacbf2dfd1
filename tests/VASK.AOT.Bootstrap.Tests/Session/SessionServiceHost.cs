/*
 * Runs the real session service on Kestrel inside the test process, so clients talk to it over
 * actual HTTP and web sockets. StartAsync builds and starts the application and returns the host
 * with its address; tests steer and inspect the service through State. Each host has its own
 * state, and disposing it stops the server.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Services.Session;

namespace VASK.AOT.Bootstrap.Tests.Session;

/// <summary>The session service in-process on a free loopback port.</summary>
internal sealed class SessionServiceHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private SessionServiceHost(WebApplication app, SessionServiceState state, string baseUrl)
    {
        _app = app;
        State = state;
        BaseUrl = baseUrl;
    }

    public SessionServiceState State { get; }

    public string BaseUrl { get; }

    public static async Task<SessionServiceHost> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so hosts can run side by side.
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var state = new SessionServiceState();
        // Switched on before the server starts, so the first request is recorded as well.
        state.RecordRequests();
        app.MapSessionService(state);
        await app.StartAsync();
        // Read after StartAsync, because the chosen port is not known earlier.
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new SessionServiceHost(app, state, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
