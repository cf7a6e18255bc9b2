using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;

namespace ServerHosting;

/// <summary>The web application under each of our servers: made, started and stopped alike.</summary>
internal static class ServerApp
{
    /// <summary>
    /// A builder over Kestrel alone. The empty builder reads no environment variable and no
    /// settings file, so nothing but <paramref name="listen"/> can make the server listen
    /// anywhere; the answers carry no server header.
    /// </summary>
    public static WebApplicationBuilder EmptyBuilder(Type owner, Action<KestrelServerOptions> listen)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = owner.Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            listen(k);
            k.AddServerHeader = false;
        });
        return builder;
    }

    /// <summary>Starts the app; one that cannot start (a port taken) is disposed before the failure goes on.</summary>
    public static void Start(WebApplication app)
    {
        try { app.StartAsync().GetAwaiter().GetResult(); }
        catch { try { app.DisposeAsync().AsTask().GetAwaiter().GetResult(); } catch { } throw; }
    }

    /// <summary>Every address the started app listens on, as "http://ADDRESS:PORT" (free ports resolved).</summary>
    public static List<string> BoundAddresses(WebApplication app)
        => app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? new List<string>();

    /// <summary>Stops the app within three seconds and lets go of it; nothing of that throws.</summary>
    public static void Shutdown(WebApplication app)
    {
        try { app.StopAsync(TimeSpan.FromSeconds(3)).GetAwaiter().GetResult(); } catch { }
        try { app.DisposeAsync().AsTask().GetAwaiter().GetResult(); } catch { }
    }
}
