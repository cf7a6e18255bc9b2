using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using ServerHosting;

namespace AccountServer;

/// <summary>How one account server runs.</summary>
public sealed class AccountServerOptions
{
    /// <summary>Where to listen: "http://ADDRESS:PORT" each (port 0 takes a free one). Nothing else adds an endpoint.</summary>
    public List<string> Urls { get; } = new();
    /// <summary>A SQLite file path, or a PostgreSQL connection string ("Host=...;Database=...").</summary>
    public string Database;
    /// <summary>The date ages are counted to (the local date by default).</summary>
    public Func<DateTime> Today;
    /// <summary>Receives the server's log lines, from any thread.</summary>
    public Action<string> Log;
    /// <summary>How long a checked password is recognised by its digest.</summary>
    public TimeSpan DigestLifetime = TimeSpan.FromMinutes(30);
}

/// <summary>
/// The account server: four POST requests under "/app/Micro/" ("Reg", "GetContent",
/// "SaveContent", "Verify"), each answered with the envelope {code, msg, data}; code 0 is
/// success. Listens only on the addresses it is given (no environment variable or settings file
/// adds one). Passwords, identity numbers and personal names are never logged; identity numbers
/// and personal names are not stored either.
/// </summary>
public sealed class AccountServerHost : IDisposable
{
    public const string BasePath = "/app/Micro/";
    /// <summary>Largest profile text accepted by "SaveContent", in UTF-8 bytes.</summary>
    public const int MaxContentBytes = 64 * 1024;
    /// <summary>Largest request body, in bytes (the profile is escaped inside it).</summary>
    public const int MaxBodyBytes = 512 * 1024;
    public const int MaxNameLength = 64;
    public const int MaxPasswordLength = 128;

    public static class Codes
    {
        public const int Ok = 0, BadRequest = 1, EmptyName = 2, EmptyPassword = 3, NameTaken = 4, NameTooLong = 5,
            WrongLogin = 6, BadContent = 7, ContentTooLarge = 8, EmptyPersonName = 9, InvalidIdNumber = 10,
            FutureBirth = 11, BadName = 12, ServerError = 500;
    }

    static readonly JsonWriterOptions sWriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly UTF8Encoding sStrictUtf8 = new(false, true);

    readonly WebApplication mApp;
    readonly IAccountStore mStore;
    readonly PasswordCheck mPasswords;
    readonly Func<DateTime> mToday;
    readonly Action<string> mLog;
    int mStopped;

    /// <summary>The port of the first address listened on.</summary>
    public int Port { get; private set; }
    /// <summary>Every address listened on, as "http://ADDRESS:PORT".</summary>
    public IReadOnlyList<string> Addresses { get; private set; } = Array.Empty<string>();
    /// <summary>The first address followed by the request path.</summary>
    public string BaseUrl => (Addresses.Count > 0 ? Addresses[0] : "http://127.0.0.1:" + Port) + BasePath;
    public string StoreKind => mStore.Kind;
    internal PasswordCheck Passwords => mPasswords;

    AccountServerHost(WebApplication app, IAccountStore store, AccountServerOptions o)
    {
        mApp = app; mStore = store;
        mToday = o.Today ?? (() => TimeProvider.System.GetLocalNow().DateTime);
        mLog = o.Log ?? (_ => { });
        mPasswords = new PasswordCheck(store, o.DigestLifetime);
    }

    /// <summary>Starts the server on 127.0.0.1 at the port (0 picks a free one) over the SQLite file.</summary>
    public static AccountServerHost Start(int port, string dbPath, Func<DateTime> today = null, Action<string> log = null)
    {
        var o = new AccountServerOptions { Database = dbPath, Today = today, Log = log };
        o.Urls.Add("http://127.0.0.1:" + port);
        return Start(o);
    }

    /// <summary>
    /// Starts the server. Throws <see cref="ArgumentException"/> for an address it cannot listen
    /// on, and passes on the failures of opening the store or binding a port (one that another
    /// program holds ends in an <see cref="IOException"/> around an
    /// <see cref="Microsoft.AspNetCore.Connections.AddressInUseException"/>).
    /// </summary>
    public static AccountServerHost Start(AccountServerOptions o)
    {
        var endpoints = (o.Urls.Count > 0 ? o.Urls : new List<string> { "http://127.0.0.1:0" }).Select(ListenAddress.Parse).ToList();
        var store = AccountStores.Open(o.Database);
        try
        {
            // Nothing but the addresses above can make the server listen anywhere.
            var builder = ServerApp.EmptyBuilder(typeof(AccountServerHost), k =>
            {
                foreach (var e in endpoints) e.Listen(k);
                k.Limits.MaxRequestBodySize = MaxBodyBytes;
            });
            // The host of the server never reacts to signals: ending the process is for the
            // program that runs it (the game, or the standalone program).
            builder.Services.AddSingleton<IHostLifetime, ProgramOwnedLifetime>();
            builder.Services.AddRoutingCore();
            var app = builder.Build();
            var host = new AccountServerHost(app, store, o);
            app.MapPost(BasePath + "Reg", (HttpContext ctx) => host.Guard(ctx, "Reg", host.Reg));
            app.MapPost(BasePath + "GetContent", (HttpContext ctx) => host.Guard(ctx, "GetContent", host.GetContent));
            app.MapPost(BasePath + "SaveContent", (HttpContext ctx) => host.Guard(ctx, "SaveContent", host.SaveContent));
            app.MapPost(BasePath + "Verify", (HttpContext ctx) => host.Guard(ctx, "Verify", host.Verify));
            // The trivial endpoint: what a request costs with no store and no password behind it.
            app.MapGet(BasePath + "Ping", (HttpContext ctx) => host.Reply(ctx, Codes.Ok, "成功"));
            ServerApp.Start(app);
            host.Addresses = ServerApp.BoundAddresses(app).Select(a => a.TrimEnd('/')).ToList();
            host.Port = host.Addresses.Count > 0 ? new Uri(host.Addresses[0]).Port : 0;
            host.mLog("account server started on " + string.Join(", ", host.Addresses) + " over " + store.Kind);
            return host;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    public void Stop()
    {
        if (Interlocked.Exchange(ref mStopped, 1) != 0) return;
        ServerApp.Shutdown(mApp);
        mStore.Dispose();
        mLog("account server stopped");
    }

    public void Dispose() => Stop();

    // ---- requests ----

    async Task Reg(HttpContext ctx)
    {
        var body = await ReadBody(ctx);
        if (body == null) { await Reply(ctx, Codes.BadRequest, "请求格式错误"); return; }
        string typed = Text(body.Value, "user_name"), pwd = Text(body.Value, "pwd");
        if (string.IsNullOrWhiteSpace(typed)) { await Reply(ctx, Codes.EmptyName, "用户名不能为空"); return; }
        var name = AccountNames.Normalise(typed);
        if (name == null) { await Reply(ctx, Codes.BadName, "用户名不能含有控制字符或不可见字符"); return; }
        if (name.Length > MaxNameLength) { await Reply(ctx, Codes.NameTooLong, "用户名过长"); return; }
        if (string.IsNullOrEmpty(pwd)) { await Reply(ctx, Codes.EmptyPassword, "密码不能为空"); return; }
        if (pwd.Length > MaxPasswordLength) { await Reply(ctx, Codes.BadRequest, "密码过长"); return; }
        var (salt, hash) = PasswordCheck.NewHash(pwd);
        if (!mStore.TryCreate(name, salt, hash, PasswordCheck.Iterations)) { mLog("Reg: refused, name taken"); await Reply(ctx, Codes.NameTaken, "用户名已被注册"); return; }
        mLog("Reg: account created");
        await Reply(ctx, Codes.Ok, "注册成功", w => { w.WriteStartObject(); w.WriteEndObject(); });
    }

    async Task GetContent(HttpContext ctx)
    {
        var body = await ReadBody(ctx);
        if (body == null) { await Reply(ctx, Codes.BadRequest, "请求格式错误"); return; }
        var (name, login) = Login(body.Value);
        string content = login == null ? null : mStore.GetContent(login.Id, login.Hash);
        if (content == null)
        {
            if (login != null) mPasswords.Forget(name); // the password changed since it was checked
            mLog("GetContent: refused, wrong name or password");
            await Reply(ctx, Codes.WrongLogin, "用户名或密码错误");
            return;
        }
        await Reply(ctx, Codes.Ok, "成功", w => { w.WriteStartObject(); w.WriteString("content", content); w.WriteEndObject(); });
    }

    async Task SaveContent(HttpContext ctx)
    {
        var body = await ReadBody(ctx);
        if (body == null) { await Reply(ctx, Codes.BadRequest, "请求格式错误"); return; }
        var (name, login) = Login(body.Value);
        if (login == null) { mLog("SaveContent: refused, wrong name or password"); await Reply(ctx, Codes.WrongLogin, "用户名或密码错误"); return; }
        if (!body.Value.TryGetProperty("content", out var c) || c.ValueKind != JsonValueKind.String)
        { await Reply(ctx, Codes.BadContent, "资料格式错误"); return; }
        string content = c.GetString() ?? "";
        if (Encoding.UTF8.GetByteCount(content) > MaxContentBytes) { await Reply(ctx, Codes.ContentTooLarge, "资料过大"); return; }
        if (!IsJsonObject(content)) { await Reply(ctx, Codes.BadContent, "资料格式错误"); return; }
        if (!await mStore.SetContentAsync(login.Id, login.Hash, content))
        {
            mPasswords.Forget(name);
            mLog("SaveContent: refused, wrong name or password");
            await Reply(ctx, Codes.WrongLogin, "用户名或密码错误");
            return;
        }
        await Reply(ctx, Codes.Ok, "保存成功", w => { w.WriteStartObject(); w.WriteEndObject(); });
    }

    async Task Verify(HttpContext ctx)
    {
        var body = await ReadBody(ctx);
        if (body == null) { await Reply(ctx, Codes.BadRequest, "请求格式错误"); return; }
        string number = Text(body.Value, "cardno").Trim(), person = Text(body.Value, "name");
        if (string.IsNullOrWhiteSpace(person)) { await Reply(ctx, Codes.EmptyPersonName, "姓名不能为空"); return; }
        switch (IdentityNumber.Parse(number, mToday(), out int age, out int sex))
        {
            case IdentityNumber.Result.Invalid:
                mLog("Verify: refused, invalid number");
                await Reply(ctx, Codes.InvalidIdNumber, "身份证号码无效");
                return;
            case IdentityNumber.Result.FutureBirth:
                mLog("Verify: refused, birth date in the future");
                await Reply(ctx, Codes.FutureBirth, "出生日期不能晚于今天");
                return;
        }
        mLog("Verify: done");
        await Reply(ctx, Codes.Ok, "认证成功", w =>
        {
            w.WriteStartObject(); w.WriteNumber("age", age); w.WriteNumber("sex", sex); w.WriteEndObject();
        });
    }

    // ---- helpers ----

    /// <summary>Any failure inside a request still answers with the envelope.</summary>
    async Task Guard(HttpContext ctx, string name, Func<HttpContext, Task> handler)
    {
        try { await handler(ctx); }
        catch (Exception e)
        {
            mLog(name + ": server error: " + e.GetType().Name);
            if (!ctx.Response.HasStarted) await Reply(ctx, Codes.ServerError, "服务器错误，请稍后再试");
        }
    }

    (string name, StoredLogin login) Login(JsonElement body)
    {
        string name = AccountNames.Normalise(Text(body, "user_name")), pwd = Text(body, "pwd");
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(pwd) || name.Length > MaxNameLength || pwd.Length > MaxPasswordLength)
            return (name, null);
        return (name, mPasswords.Check(name, pwd));
    }

    static string Text(JsonElement o, string field)
        => o.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>Where the server listens, taken apart from "http://ADDRESS:PORT".</summary>
    sealed record ListenAddress(IPAddress Address, bool Localhost, int Port)
    {
        public static ListenAddress Parse(string url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.AbsolutePath != "/" && uri.AbsolutePath != "")
                throw new ArgumentException("not an address to listen on (http://ADDRESS:PORT): " + url);
            string host = uri.Host.Trim('[', ']');
            // Port 0 stands for "any free port"; Uri gives 80 for a missing port, which is meant.
            int port = uri.Port;
            if (host == "localhost") return new ListenAddress(null, true, port);
            if (host is "*" or "+" or "0.0.0.0") return new ListenAddress(IPAddress.Any, false, port);
            if (host == "::") return new ListenAddress(IPAddress.IPv6Any, false, port);
            if (IPAddress.TryParse(host, out var ip)) return new ListenAddress(ip, false, port);
            throw new ArgumentException("listen on an IP address or localhost, not a host name: " + url);
        }

        public void Listen(Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions k)
        {
            if (Localhost) k.ListenLocalhost(Port);
            else k.Listen(Address, Port);
        }
    }

    /// <summary>A host lifetime that leaves signals and the console to the program.</summary>
    sealed class ProgramOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
            return doc.RootElement.ValueKind == JsonValueKind.Object && AllTextReadable(doc.RootElement);
        }
        catch (JsonException) { return false; }
    }

    /// <summary>
    /// False when a name or string of the JSON holds an escape that is no text (a lone
    /// surrogate such as "\ud800"): such a value cannot be read back as a string.
    /// </summary>
    static bool AllTextReadable(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String: e.GetString(); return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray()) if (!AllTextReadable(item)) return false;
                    return true;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        _ = p.Name;
                        if (!AllTextReadable(p.Value)) return false;
                    }
                    return true;
                default: return true;
            }
        }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>
    /// The request body as a JSON object, or null when it is missing, too long, not UTF-8, not
    /// an object, or holds a text that cannot be read.
    /// </summary>
    async Task<JsonElement?> ReadBody(HttpContext ctx)
    {
        try
        {
            using var ms = new MemoryStream();
            var buffer = new byte[8192];
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(buffer)) > 0)
            {
                if (ms.Length + n > MaxBodyBytes) return null;
                ms.Write(buffer, 0, n);
            }
            var bytes = ms.GetBuffer().AsMemory(0, (int)ms.Length);
            sStrictUtf8.GetCharCount(bytes.Span);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            return root.ValueKind == JsonValueKind.Object && AllTextReadable(root) ? root.Clone() : null;
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException or IOException or DecoderFallbackException)
        {
            return null;
        }
    }

    async Task Reply(HttpContext ctx, int code, string msg, Action<Utf8JsonWriter> data = null)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, sWriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("code", code);
            w.WriteString("msg", msg);
            w.WritePropertyName("data");
            if (data != null) data(w); else w.WriteNullValue();
            w.WriteEndObject();
        }
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.Body.WriteAsync(ms.ToArray());
    }
}
