using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brightvale.Tests.Support;

/// <summary>
/// A transfer server as someone else would write it from the protocol alone, on a free loopback
/// port: uploads kept in memory under lowercase hex IDs, the ID alone as the reply, 404 for an ID
/// it does not hold. Nothing of our own server is shared with it.
/// </summary>
public sealed class PlainTransferPeer : IAsyncDisposable
{
    readonly WebApplication app;

    /// <summary>What is stored, by ID.</summary>
    public ConcurrentDictionary<string, string> Stored { get; } = new();
    /// <summary>The transfer requests' base, ".../brightvale/".</summary>
    public string TransferUrl { get; }

    public PlainTransferPeer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        app = builder.Build();
        app.MapPost("/brightvale/user_make.php", async (HttpContext ctx) =>
        {
            var form = await ctx.Request.ReadFormAsync();
            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            Stored[id] = form["pass"] + "\r\n" + form["date"] + "\r\n" + form["data"];
            return Results.Text(id);
        });
        app.MapGet("/brightvale/{name}", (string name) =>
            name.EndsWith(".dat", StringComparison.Ordinal) && Stored.TryGetValue(name[..^4], out var body) ? Results.Text(body) : Results.NotFound());
        app.MapPost("/brightvale/user_delete.php", async (HttpContext ctx) =>
        {
            var form = await ctx.Request.ReadFormAsync();
            Stored.TryRemove(form["file"].ToString(), out _);
            return Results.Ok();
        });
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        TransferUrl = address.TrimEnd('/') + "/brightvale/";
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
