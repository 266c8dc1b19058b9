/*
 * Hosts the payment center in-process. StartAsync prepares the data folder, certificate and order
 * store, builds the web app, wires the request guard, payment center and page to its routes, and
 * returns a server only once it is listening. Each request passes RefuseUnreadableBodies, then
 * Observe if an observer is set, then its route. The returned server owns the app, notifier, store
 * and certificate, and DisposeAsync releases them in an order that matters.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ringbreak.PaymentSandbox;

/// <summary>
/// A local payment center over HTTPS on the loopback interface, for development and tests. Run it from the
/// command line (see README.md) or start it in-process with <see cref="StartAsync"/>.
/// </summary>
public sealed class SandboxServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CallbackNotifier _notifier;

    /// <summary>
    /// Private, because an instance is usable only after StartAsync has also set ApiBaseUrl.
    /// </summary>
    private SandboxServer(WebApplication app, OrderStore orders, CallbackNotifier notifier, X509Certificate2 certificate, string pemPath)
    {
        _app = app;
        Orders = orders;
        _notifier = notifier;
        Certificate = certificate;
        CertificatePemPath = pemPath;
    }

    /// <summary>The API's base address, e.g. https://127.0.0.1:5443/api/; endpoint paths are appended to it.</summary>
    public Uri ApiBaseUrl { get; private set; } = null!;
    /// <summary>
    /// The port really bound, so with option 0 it is the one that was picked.
    /// </summary>
    public int Port => ApiBaseUrl.Port;
    public X509Certificate2 Certificate { get; }
    /// <summary>The exported public certificate, for the game's settings to trust.</summary>
    public string CertificatePemPath { get; }
    /// <summary>
    /// Owned by the server and disposed with it; a caller must not use it afterwards.
    /// </summary>
    public OrderStore Orders { get; }

    public static async Task<SandboxServer> StartAsync(SandboxOptions options, CancellationToken cancellation = default)
    {
        // Comes first, because the certificate's private key and the order database are then
        // written into this folder.
        CreatePrivateFolder(options.DataFolder);
        var pemPath = Path.GetFullPath(options.CertificatePemPath ?? Path.Combine(options.DataFolder, SandboxCertificate.PemFileName));
        var certificate = SandboxCertificate.LoadOrCreate(options.DataFolder, pemPath);
        var orders = new OrderStore(Path.Combine(options.DataFolder, OrderStore.FileName));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = options.DataFolder });
        if (options.ConfigureLogging is { } configure)
        {
            builder.Logging.ClearProviders();
            configure(builder.Logging);
        }
        // Added after the branch above, so it holds for replaced logging too: the framework's
        // messages below Warning are dropped, while the "PaymentSandbox" category is untouched.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // The slim builder leaves HTTPS support out; UseHttps below depends on this call.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // 65,536 bytes. Reading a larger body throws with status 413, which
            // RefuseUnreadableBodies turns into a refusal.
            kestrel.Limits.MaxRequestBodySize = 64 * 1024;
            kestrel.Listen(IPAddress.Loopback, options.Port, listen => listen.UseHttps(certificate));
        });
        var app = builder.Build();

        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PaymentSandbox");
        var time = TimeProvider.System;
        var notifier = new CallbackNotifier(options, certificate, time, log);
        var server = new SandboxServer(app, orders, notifier, certificate, pemPath);
        var guard = new RequestGuard(options, orders, time);
        // The address is passed as a function because ApiBaseUrl is still null here; it is set
        // once the port is known, so the center must not call it while being constructed.
        var center = new PaymentCenter(options, orders, guard, notifier, time, log, () => server.ApiBaseUrl);
        var page = new PaymentPage(orders, notifier, time, log);

        // Registered first so that it also wraps Observe, which reads the whole body and can meet
        // the same failures.
        app.Use((context, next) => RefuseUnreadableBodies(context, next, log));
        if (options.Observer is { } observer) app.Use((context, next) => Observe(context, next, observer));

        var api = app.MapGroup("/api");
        api.MapPost("/v1/payments/{method}", center.CreateOrder);
        api.MapGet("/v1/client/orders/query", center.QueryOrder);
        // Without the cast the method group would also fit RequestDelegate, through which the
        // returned IResult would be dropped instead of written.
        api.MapPost("/v1/sandbox/callback", (Func<HttpContext, Task<IResult>>)center.ReceiveCallback);
        api.MapGet("/pay/{orderNo}", page.Show);
        api.MapPost("/pay/{orderNo}/{action}", page.Act);
        api.MapGet("/paypal/success", (HttpContext c) => PaymentPage.Result(c, "Payment complete", "Thank you: the payment went through."));
        api.MapGet("/payment/cancel", (HttpContext c) => PaymentPage.Result(c, "Payment cancelled", "Nothing was charged."));
        api.MapGet("/payment/error", (HttpContext c) => PaymentPage.Result(c, "Payment failed", "The payment did not go through."));
        // Faults on demand, so that clients can be tried against error replies.
        api.Map("/v1/sandbox/reply/{code:int}", (int code) => code is >= 200 and <= 599
            ? PaymentCenter.Reply(new { status = 0, info = "sandbox reply " + code }, code)
            : Results.BadRequest());
        // Valid JSON whose root is an array rather than an object.
        api.Map("/v1/sandbox/array", () => Results.Content("[]", "application/json"));

        // On a failed start, such as a port in use, no caller receives a server to dispose, so the
        // app and the store are released here before the exception goes on.
        try
        {
            await app.StartAsync(cancellation);
        }
        catch
        {
            await app.DisposeAsync();
            orders.Dispose();
            throw;
        }
        // The bound port is known only after the start. There is one Listen call, so the first
        // address is the one.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First());
        server.ApiBaseUrl = new Uri($"https://127.0.0.1:{address.Port}/api/");
        log.LogInformation("Payment sandbox listening on {Url}; its certificate is in {Pem}.", server.ApiBaseUrl, pemPath);
        return server;
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>
    /// Requests stop first, since their handlers use the notifier and the store; the notifier goes
    /// before the certificate it was given.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _notifier.DisposeAsync();
        await _app.DisposeAsync();
        Orders.Dispose();
        Certificate.Dispose();
    }

    /// <summary>
    /// A body the server stops reading (too large, too slow, cut off, its client gone) is a refusal like any other:
    /// one log line and its status, never an unhandled exception with its stack trace, however many of them come.
    /// </summary>
    private static async Task RefuseUnreadableBodies(HttpContext context, RequestDelegate next, ILogger log)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e)
        {
            // Statuses other than 413 and 408 are logged as an incomplete body, but the reply
            // below keeps the exception's own status.
            var code = e.StatusCode switch { 413 => "body_too_large", 408 => "body_too_slow", _ => "incomplete_body" };
            log.LogWarning("Refused {Method} {Path}: {Code}.", context.Request.Method, context.Request.Path.Value, code);
            // Once the response has started its status is already sent, and setting it would
            // throw.
            if (!context.Response.HasStarted) context.Response.StatusCode = e.StatusCode;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException && context.RequestAborted.IsCancellationRequested)
        {
            // The abort condition applies to both exception types; without an abort the exception
            // passes on. No status is set, as nobody is left to read it. BadHttpRequestException
            // is itself an IOException, so its catch has to stay first.
            log.LogWarning("Refused {Method} {Path}: {Code}.", context.Request.Method, context.Request.Path.Value, "client_gone");
        }
    }

    private static async Task Observe(HttpContext context, RequestDelegate next, Action<ObservedRequest> observer)
    {
        // Makes the body rewindable. Without buffering and the reset to position 0, the route
        // would find the body already consumed.
        context.Request.EnableBuffering();
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        context.Request.Body.Position = 0;
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        // The target as sent, before percent-decoding, so a test can check the client's exact
        // encoding.
        var target = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        // Runs before the route, so a test has the request recorded even if it is then refused.
        observer(new ObservedRequest(context.Request.Method, target, headers, body.ToArray()));
        await next(context);
    }

    /// <summary>
    /// On Unix a folder made here is open to its owner only; the overload taking a mode is not
    /// supported on Windows.
    /// </summary>
    private static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
