/*
 * Answers the requests that are not account calls: bundle downloads, the game link's WebSocket
 * upgrade and two plain text pages. Each handler records the request before deciding on a reply,
 * so refused ones show up in the history too. ContentGate is middleware ahead of the static files,
 * while GameSocket holds its request open for as long as the link runs. The list of links and the
 * stop flag are shared with StopAsync under one lock.
 */
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;

namespace Corvane.Dev;

// The bundle downloads, the game link's upgrade and the placeholder pages.
public sealed partial class DevServer
{
    /// <summary>Records a bundle request and applies a scripted reply; the static files then serve it, with HEAD and Range.</summary>
    private async Task ContentGate(HttpContext context, RequestDelegate next)
    {
        var request = Record(context, DevEndpoint.Content, []);
        // The status is settled further down the pipeline (200, 206, 304 or 404, say), so it is
        // copied when the response starts.
        context.Response.OnStarting(() =>
        {
            request.Status = context.Response.StatusCode;
            return Task.CompletedTask;
        });
        // False means the scripted reply was already sent or the request ended, so the static
        // files must not run.
        if (!await Prelude(context, request, TakeReply(request)).ConfigureAwait(false)) return;
        await next(context).ConfigureAwait(false);
        Log.Debug($"{request.Method} {request.Path}{(request.Range is { } range ? " (" + range + ")" : "")} -> {context.Response.StatusCode}");
    }

    /// <summary>Accepts a game link with the sub-protocol "Tls" whose "Authorization" is the ticket of a live session.</summary>
    private async Task GameSocket(HttpContext context)
    {
        var request = Record(context, DevEndpoint.GameSocket, []);
        if (!context.WebSockets.IsWebSocketRequest || !context.WebSockets.WebSocketRequestedProtocols.Contains(WsSubProtocol))
        {
            Interlocked.Increment(ref refusedUpgrades);
            await Finish(context, request, StatusCodes.Status400BadRequest, null).ConfigureAwait(false);
            return;
        }
        // A missing header reads as "", which lacks the ticket prefix and so gets 401.
        if (TicketSession(context.Request.Headers.Authorization.ToString()) is not { } session)
        {
            Interlocked.Increment(ref refusedUpgrades);
            await Finish(context, request, StatusCodes.Status401Unauthorized, null).ConfigureAwait(false);
            return;
        }
        request.SignValid = true;
        request.Status = StatusCodes.Status101SwitchingProtocols;
        WebSocket socket = await context.WebSockets.AcceptWebSocketAsync(WsSubProtocol).ConfigureAwait(false);
        var link = new DevWsConnection(this, socket, session);
        // StopAsync sets the flag under this lock before aborting the listed links, so a late link
        // is either listed in time or aborted here.
        lock (connections)
        {
            if (stopped)
            {
                socket.Abort();
                return;
            }
            connections.Add(link);
        }
        Log.Debug($"ws session {session.SessionUid}: open");
        await link.Serve().ConfigureAwait(false);
        Log.Debug($"ws session {session.SessionUid}: ended");
    }

    private DevSession? TicketSession(string ticket)
    {
        // The uid is unproven at first and only selects the key; a revoked session has none.
        if (!DevKeys.TryTicketUid(ticket, out long uid) || SessionKey(uid) is not { } key || !DevKeys.VerifyTicket(ticket, uid, key))
            return null;
        return Known(uid);
    }

    private Task Placeholder(HttpContext context)
    {
        var request = Record(context, DevEndpoint.Other, []);
        request.Status = StatusCodes.Status200OK;
        context.Response.ContentType = "text/plain; charset=utf-8";
        string page = context.Request.Path.Value == "/store/" ? "store" : "customer service";
        return context.Response.WriteAsync($"Corvane development server: no {page} here.\n", Encoding.UTF8);
    }

    /// <summary>A host lifetime that leaves the process's signals to the app that starts the server.</summary>
    private sealed class InProcessLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
