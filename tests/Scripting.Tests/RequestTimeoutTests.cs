/*
 * Checks that a script can set a no-progress time-out on a single request, whether the WebRequest
 * helper starts it or the script sends an HttpRequest itself. A local server accepts both requests
 * and never answers, so only the time-outs can end them. The test pumps frames until both have
 * failed, then compares the error texts.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using BrackenFold;
using Vesta;

namespace Scripting.Tests;

public sealed class RequestTimeoutTests
{
    [Fact]
    public async Task ScriptsSetTheTimeOutsOfOneRequestThroughTheHelperOrTheRequestItself()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(System.Net.IPAddress.Loopback, 0));
        await using var server = builder.Build();
        // Holds the request open until the client gives up; the empty continuation swallows the
        // cancellation that follows.
        server.Run(async context => await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { }));
        await server.StartAsync();
        var address = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        using var shell = new ShellScripts().Write("main.js", "exports.main = () => {};");
        new SceneObject("helpers").AddComponent<WebRequest>();
        shell.Manager.OnInit();
        shell.Run<object>($$"""
            const shell = require('shell');
            globalThis.errors = [];
            const web = shell.WebRequest.Instance;
            const task = web.GetRequest('{{address}}/helper', r => errors.push(r.Error), null);
            task.ProgressTimeoutSeconds = 0.3;
            web.StartTask(task);
            globalThis.direct = new shell.HttpRequest('{{address}}/direct', 'GET');
            direct.ProgressTimeoutSeconds = 0.4;
            direct.Send();
            """);
        // The helper reports through its callback, the direct request through IsDone. After 10 s
        // of sleeping the loop gives up and the assertions fail.
        for (var waited = 0; !shell.Run<bool>("errors.length === 1 && direct.IsDone") && waited < 10_000; waited += 10)
        {
            shell.Frames(1);
            Thread.Sleep(10);
        }

        // The different limits, 0.3 and 0.4, show that each request keeps its own.
        Assert.Equal($"no-progress time-out: nothing received from {address}/helper for 0.3 s", shell.Run<string>("errors[0]"));
        Assert.Equal($"no-progress time-out: nothing received from {address}/direct for 0.4 s", shell.Run<string>("direct.Error"));
    }
}
