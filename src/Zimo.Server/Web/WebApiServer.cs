using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Zimo.Platform;

namespace Zimo.Server.Web;

/// <summary>
/// The game's web API ("/zimo/api/*.php", form POST, JSON replies with "errcd") and the remote
/// configuration files ("/adorder/NAME.txt") on Kestrel. Start it once, stop it once; usable in-process.
/// </summary>
public sealed partial class WebApiServer : IAsyncDisposable
{
    public const string ApiPath = "/zimo/api/";
    public const string ConfigPath = "/adorder/";

    private static readonly ApiEndpoint NewUid = new("newuid.php", ("os", FieldKind.Text), ("dvname", FieldKind.Text), ("lang_jp", FieldKind.Flag));
    private static readonly ApiEndpoint LoginLog = new("loginlog.php", ("diu", FieldKind.UserId), ("battlescup", FieldKind.Count),
        ("battlesnet", FieldKind.Count), ("coins", FieldKind.Count), ("gemsf", FieldKind.Count), ("gemsp", FieldKind.Integer));
    private static readonly ApiEndpoint GemLog = new("gemlog.php", ("diu", FieldKind.UserId), ("k", FieldKind.GemKind),
        ("ti", FieldKind.Tick), ("ap", FieldKind.Count), ("af", FieldKind.Count));
    private static readonly ApiEndpoint CupClear = new("cupclear.php", ("diu", FieldKind.UserId), ("lv", FieldKind.CupLevel));
    private static readonly ApiEndpoint CheckAlive = new("checkalive.php");
    private static readonly ApiEndpoint CupCleared = new("getcupcleared.php");

    private readonly WebApiOptions _options;
    private WebApplication? _app;
    private WebApiStore? _store;
    private readonly ReplayGuard _replays;

    public WebApiServer(WebApiOptions options)
    {
        ArgumentNullException.ThrowIfNull(options.HashHead);
        ArgumentNullException.ThrowIfNull(options.HashTail);
        _options = options;
        _replays = new ReplayGuard(options.ReplayMemory, options.ReplayWindow, options.Clock);
    }

    /// <summary>"http://host:port/" of the running server (the bound port when <see cref="WebApiOptions.Port"/> was 0).</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>The game server address: <see cref="BaseAddress"/> + "zimo/api/".</summary>
    public Uri ApiAddress => new(BaseAddress, ApiPath);

    /// <summary>The configuration address: <see cref="BaseAddress"/> + "adorder/".</summary>
    public Uri ConfigAddress => new(BaseAddress, ConfigPath);

    public bool IsRunning => _app != null;

    /// <summary>The database file of the options.</summary>
    public string DatabasePath => _options.DatabasePath;

    internal WebApiStore Store => _store ?? throw new InvalidOperationException("not started");

    /// <summary>Binds, then opens the database (requests that come in meanwhile wait for it; a damaged file is set aside,
    /// <see cref="SetAside"/>). Throws <see cref="IOException"/> when the address is taken; the database is not touched then.
    /// A database that cannot be opened throws its <see cref="SqliteException"/> (or the file system's error).</summary>
    public async Task StartAsync(CancellationToken ct = default)
    {
        if (_app != null) throw new InvalidOperationException("already started");
        var ip = _options.BindAddress == "localhost" ? IPAddress.Loopback : IPAddress.Parse(_options.BindAddress);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(ip, _options.Port);
        });
        builder.Services.AddRoutingCore();
        // The hosting process decides when the server stops: the default lifetime would take SIGTERM and Ctrl+C for itself.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, ProcessOwnedLifetime>();
        var app = builder.Build();
        var opened = new TaskCompletionSource<WebApiStore>(TaskCreationOptions.RunContinuationsAsynchronously);
        var storeReady = opened.Task;

        MapApi(app, storeReady, NewUid, (store, f, w) =>
        {
            var id = store.CreateUser(f["os"], f["dvname"], f["lang_jp"] == "1");
            w.WriteString("userid", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return ApiError.None;
        });
        MapApi(app, storeReady, LoginLog, (store, f, w) =>
        {
            if (!store.UserExists(f.Long("diu"))) return ApiError.UnknownUser;
            store.AddLoginLog(f.Long("diu"), f.Int("battlescup"), f.Int("battlesnet"), f.Int("coins"), f.Int("gemsf"), f.Int("gemsp"));
            return ApiError.None;
        });
        MapApi(app, storeReady, GemLog, (store, f, w) =>
        {
            if (!store.UserExists(f.Long("diu"))) return ApiError.UnknownUser;
            store.AddGemLog(f.Long("diu"), f.Int("k"), f["ti"], f.Int("ap"), f.Int("af"));
            w.WriteNumber("kind", f.Int("k"));
            w.WriteString("tick", f["ti"]);
            return ApiError.None;
        });
        MapApi(app, storeReady, CupClear, (store, f, w) =>
        {
            if (!store.UserExists(f.Long("diu"))) return ApiError.UnknownUser;
            store.AddCupClear(f.Long("diu"), f.Int("lv"));
            return ApiError.None;
        });
        MapApi(app, null, CheckAlive, (_, _, _) => ApiError.None);
        MapApi(app, storeReady, CupCleared, (store, _, w) =>
        {
            var counts = store.CupClearedCounts();
            w.WriteStartArray("list_lv");
            foreach (var (lv, _) in counts) w.WriteNumberValue(lv);
            w.WriteEndArray();
            w.WriteStartArray("list_cnt");
            foreach (var (_, n) in counts) w.WriteNumberValue(n);
            w.WriteEndArray();
            return ApiError.None;
        });
        app.MapGet(ConfigPath + "{file}", ServeConfigAsync);

        WebApiStore store;
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        try
        {
            store = OpenStore();
        }
        catch (Exception e)
        {
            // requests that came in meanwhile are answered as a server error
            opened.SetException(e);
            _ = opened.Task.Exception;
            await app.StopAsync(CancellationToken.None);
            await app.DisposeAsync();
            throw;
        }
        opened.SetResult(store);

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        var port = bound != null ? new Uri(bound).Port : _options.Port;
        var host = ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();
        BaseAddress = new Uri($"http://{host}:{port}/");
        _store = store;
        _app = app;
    }

    /// <summary>The database file found damaged at the last start and set aside, or null.</summary>
    public DamagedDatabase? SetAside { get; private set; }

    /// <summary>The store on <see cref="WebApiOptions.DatabasePath"/>. A file SQLite finds damaged (not a database, or a
    /// malformed image) is moved, with the journal and log files beside it, to a name of its own that nothing writes
    /// again (<see cref="SetAside"/>), and the store starts on a fresh file in its place. Other failures are thrown.</summary>
    private WebApiStore OpenStore()
    {
        SetAside = null;
        var path = _options.DatabasePath;
        if (path == ":memory:") return new WebApiStore(path);
        if (Directory.Exists(path)) throw new IOException("a folder is where the file belongs");
        // SQLite deletes the log beside a file it cannot read as it lets go of it: a file without a database's header
        // is set aside before SQLite opens it, with its log
        if (!HasDatabaseHeader(path)) return FreshStore(path, "no SQLite header");
        try
        {
            return new WebApiStore(path);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
        {
            return FreshStore(path, e.Message.TrimEnd('.'));
        }
    }

    private WebApiStore FreshStore(string path, string problem)
    {
        var kept = UnusedName(path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        File.Move(path, kept);
        foreach (var companion in (ReadOnlySpan<string>)["-wal", "-shm", "-journal"])
            if (File.Exists(path + companion)) File.Move(path + companion, kept + companion);
        SetAside = new DamagedDatabase(path, kept, problem);
        return new WebApiStore(path);
    }

    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    /// <summary>False for a file with bytes that do not start as an SQLite database does; true for none, or an empty one
    /// (SQLite makes a new database in it).</summary>
    private static bool HasDatabaseHeader(string path)
    {
        var head = "SQLite format 3\0"u8;
        Span<byte> read = stackalloc byte[16];
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (file.Length == 0) return true;
            return file.ReadAtLeast(read, read.Length, throwOnEndOfStream: false) == read.Length && read.SequenceEqual(head);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return true;
        }
    }

    private static string UnusedName(string name)
    {
        var target = name;
        for (var n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{name}-{n}";
        return target;
    }

    public async Task StopAsync()
    {
        var app = _app;
        if (app == null) return;
        _app = null;
        try
        {
            await app.StopAsync();
        }
        finally
        {
            await app.DisposeAsync();
            _store?.Dispose();
            _store = null;
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Maps <paramref name="endpoint"/>; its action runs once <paramref name="store"/> is open (null: needs none).</summary>
    private void MapApi(WebApplication app, Task<WebApiStore>? store, ApiEndpoint endpoint, Func<WebApiStore, ApiForm, Utf8JsonWriter, ApiError> action)
    {
        app.MapPost(ApiPath + endpoint.File, async ctx =>
        {
            using var buffer = new MemoryStream();
            ApiError error;
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                try
                {
                    ApiForm? form;
                    ApiError readError;
                    try
                    {
                        (form, readError) = await ApiForm.ReadAsync(ctx.Request, endpoint, _options);
                    }
                    catch (BadHttpRequestException e)
                    {
                        // the body ended before its length or broke its framing: the client's fault, answered as
                        // unreadable input (the answer is lost when the client has gone)
                        Debug.Log($"web api {endpoint.File}: body unreadable: {e.Message}");
                        (form, readError) = (null, ApiError.MalformedField);
                    }
                    catch (IOException e)
                    {
                        Debug.Log($"web api {endpoint.File}: client gone while its body was read ({e.GetType().Name})");
                        return;
                    }
                    error = form == null ? readError
                        : !_replays.Accept(form) ? ApiError.Replayed
                        : action(store == null ? null! : await store.WaitAsync(ctx.RequestAborted), form, w);
                }
                catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
                {
                    Debug.Log($"web api {endpoint.File}: client gone before the answer");
                    return;
                }
                catch (Exception e)
                {
                    Debug.LogError($"web api {endpoint.File}: {e.GetType().Name}");
                    error = ApiError.ServerError;
                }
                w.WriteNumber("errcd", (int)error);
                w.WriteEndObject();
            }

            // a failed action may have written partial keys; a failure reply carries "errcd" alone
            var json = error == ApiError.None ? buffer.ToArray() : Encoding.UTF8.GetBytes($"{{\"errcd\":{(int)error}}}");
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.Body.WriteAsync(json);
        });
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\.txt$")]
    private static partial Regex ConfigFileName();

    private async Task ServeConfigAsync(HttpContext ctx)
    {
        var name = ctx.Request.RouteValues["file"] as string ?? "";
        var path = Path.Combine(_options.ConfigFolder, name);
        if (!ConfigFileName().IsMatch(name) || !File.Exists(path))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(path, ctx.RequestAborted);
        }
        catch (IOException)
        {
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
    }
}

/// <summary>A damaged database file (<paramref name="Path"/>) moved to <paramref name="KeptAs"/>; the server runs on a fresh one.</summary>
public sealed record DamagedDatabase(string Path, string KeptAs, string Problem)
{
    /// <summary>The one line that tells it.</summary>
    public string Line => $"The web API's database {Path} is damaged ({Problem}); it is kept as {KeptAs}, and the web API starts on a fresh one at {Path}.";
}

/// <summary>A host lifetime that listens to no signals.</summary>
internal sealed class ProcessOwnedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
