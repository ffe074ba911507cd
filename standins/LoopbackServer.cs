using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace StandIns;

/// <summary>
/// A Kestrel server on 127.0.0.1 that hands every request to one handler, with a token that is cancelled when the
/// server stops (so answers held back by a handler end); the stand-ins' common base.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly CancellationTokenSource _stopping;
    private readonly WebApplication _app;
    private int _stopped;

    private LoopbackServer(WebApplication app, CancellationTokenSource stopping)
    {
        _app = app;
        _stopping = stopping;
    }

    /// <summary>"http://127.0.0.1:&lt;port&gt;" (https with a certificate), without trailing '/'.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Starts listening; port 0 picks a free port. A port in use fails here.</summary>
    /// <param name="certificate">Serves HTTPS only, with this certificate; null serves plain HTTP.</param>
    public static async Task<LoopbackServer> StartAsync(
        Func<HttpContext, CancellationToken, Task> handler, int port, CancellationToken cancellationToken, X509Certificate2? certificate = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(LoopbackServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(options => options.Listen(IPAddress.Loopback, port, listen =>
        {
            if (certificate is not null)
            {
                listen.UseHttps(certificate);
            }
        }));
        builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = TimeSpan.FromSeconds(2));

        var stopping = new CancellationTokenSource();
        var app = builder.Build();
        app.Run(context => handler(context, stopping.Token));
        var server = new LoopbackServer(app, stopping);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var scheme = certificate is null ? "http" : "https";
        server.BaseUrl = $"{scheme}://127.0.0.1:{new Uri(app.Urls.Single()).Port}";
        return server;
    }

    /// <summary>Stops once: held-back answers are cancelled first, then the server stops listening.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }
}
