using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace AccountServer;

/// <summary>
/// The account server: four POST requests under "/app/Micro/" ("Reg", "GetContent",
/// "SaveContent", "Verify"), each answered with the envelope {code, msg, data}; code 0 is
/// success. Listens on 127.0.0.1 only. Passwords, identity numbers and personal names are never
/// logged; identity numbers and personal names are not stored either.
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
            FutureBirth = 11, ServerError = 500;
    }

    static readonly JsonWriterOptions sWriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly WebApplication mApp;
    readonly AccountStore mStore;
    readonly Func<DateTime> mToday;
    readonly Action<string> mLog;

    public int Port { get; private set; }
    public string BaseUrl => "http://127.0.0.1:" + Port + BasePath;

    AccountServerHost(WebApplication app, AccountStore store, Func<DateTime> today, Action<string> log)
    {
        mApp = app; mStore = store; mToday = today; mLog = log;
    }

    /// <summary>
    /// Starts the server on 127.0.0.1 at the port (0 picks a free one; see <see cref="Port"/>)
    /// over the SQLite file. <paramref name="today"/> gives the date ages are counted to (the
    /// local date by default); <paramref name="log"/> receives the server's log lines.
    /// </summary>
    public static AccountServerHost Start(int port, string dbPath, Func<DateTime> today = null, Action<string> log = null)
    {
        var store = new AccountStore(dbPath);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(AccountServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, port);
            o.Limits.MaxRequestBodySize = MaxBodyBytes;
            o.AddServerHeader = false;
        });
        var app = builder.Build();
        var host = new AccountServerHost(app, store, today ?? (() => DateTime.Now), log ?? (_ => { }));
        app.MapPost(BasePath + "Reg", (HttpContext ctx) => host.Guard(ctx, "Reg", host.Reg));
        app.MapPost(BasePath + "GetContent", (HttpContext ctx) => host.Guard(ctx, "GetContent", host.GetContent));
        app.MapPost(BasePath + "SaveContent", (HttpContext ctx) => host.Guard(ctx, "SaveContent", host.SaveContent));
        app.MapPost(BasePath + "Verify", (HttpContext ctx) => host.Guard(ctx, "Verify", host.Verify));
        app.StartAsync().GetAwaiter().GetResult();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        var first = addresses?.Addresses.FirstOrDefault();
        host.Port = first != null ? new Uri(first).Port : port;
        host.mLog("account server listening on 127.0.0.1:" + host.Port);
        return host;
    }

    public void Stop()
    {
        try { mApp.StopAsync().GetAwaiter().GetResult(); } catch { }
        try { mApp.DisposeAsync().AsTask().GetAwaiter().GetResult(); } catch { }
    }

    public void Dispose() => Stop();

    // ---- requests ----

    async Task Reg(HttpContext ctx)
    {
        var body = await ReadBody(ctx);
        if (body == null) { await Reply(ctx, Codes.BadRequest, "请求格式错误"); return; }
        string name = Text(body.Value, "user_name"), pwd = Text(body.Value, "pwd");
        if (string.IsNullOrWhiteSpace(name)) { await Reply(ctx, Codes.EmptyName, "用户名不能为空"); return; }
        if (name.Length > MaxNameLength) { await Reply(ctx, Codes.NameTooLong, "用户名过长"); return; }
        if (string.IsNullOrEmpty(pwd)) { await Reply(ctx, Codes.EmptyPassword, "密码不能为空"); return; }
        if (pwd.Length > MaxPasswordLength) { await Reply(ctx, Codes.BadRequest, "密码过长"); return; }
        if (!mStore.TryCreate(name, pwd)) { mLog("Reg: refused, name taken"); await Reply(ctx, Codes.NameTaken, "用户名已被注册"); return; }
        mLog("Reg: account created");
        await Reply(ctx, Codes.Ok, "注册成功", w => { w.WriteStartObject(); w.WriteEndObject(); });
    }

    async Task GetContent(HttpContext ctx)
    {
        var body = await ReadBody(ctx);
        if (body == null) { await Reply(ctx, Codes.BadRequest, "请求格式错误"); return; }
        var id = Login(body.Value);
        if (id == null) { mLog("GetContent: refused, wrong name or password"); await Reply(ctx, Codes.WrongLogin, "用户名或密码错误"); return; }
        string content = mStore.GetContent(id.Value);
        await Reply(ctx, Codes.Ok, "成功", w => { w.WriteStartObject(); w.WriteString("content", content); w.WriteEndObject(); });
    }

    async Task SaveContent(HttpContext ctx)
    {
        var body = await ReadBody(ctx);
        if (body == null) { await Reply(ctx, Codes.BadRequest, "请求格式错误"); return; }
        var id = Login(body.Value);
        if (id == null) { mLog("SaveContent: refused, wrong name or password"); await Reply(ctx, Codes.WrongLogin, "用户名或密码错误"); return; }
        if (!body.Value.TryGetProperty("content", out var c) || c.ValueKind != JsonValueKind.String)
        { await Reply(ctx, Codes.BadContent, "资料格式错误"); return; }
        string content = c.GetString() ?? "";
        if (Encoding.UTF8.GetByteCount(content) > MaxContentBytes) { await Reply(ctx, Codes.ContentTooLarge, "资料过大"); return; }
        if (!IsJsonObject(content)) { await Reply(ctx, Codes.BadContent, "资料格式错误"); return; }
        mStore.SetContent(id.Value, content);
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

    long? Login(JsonElement body)
    {
        string name = Text(body, "user_name"), pwd = Text(body, "pwd");
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(pwd) || name.Length > MaxNameLength || pwd.Length > MaxPasswordLength)
            return null;
        return mStore.Authenticate(name, pwd);
    }

    static string Text(JsonElement o, string field)
        => o.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>The request body as a JSON object, or null when it is missing, too long or not an object.</summary>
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
            using var doc = JsonDocument.Parse(ms.ToArray());
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException or IOException)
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
