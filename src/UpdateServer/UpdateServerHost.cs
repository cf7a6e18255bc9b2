using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using ServerHosting;

namespace UpdateServer;

/// <summary>
/// The resource server of the hot update: the files of one folder by their paths, GET only, on
/// 127.0.0.1. Paths resolve only inside the folder. For tests it misbehaves on demand
/// (<see cref="UpdateFault"/>), records every request and counts the transfers in flight.
/// </summary>
public sealed class UpdateServerHost : IDisposable
{
    readonly WebApplication mApp;
    readonly PhysicalFileProvider mFiles;
    readonly Action<string> mLog;
    readonly Dictionary<string, UpdateFault> mFaults = new(StringComparer.Ordinal);
    readonly List<string> mRequests = new();
    int mOpen, mMaxOpen, mStopped;

    /// <summary>Key of the fault that applies to every path without one of its own.</summary>
    public const string AnyPath = "*";
    /// <summary>The server-information request ("?channel=..&amp;time=..&amp;ticket=..") and the device report.</summary>
    public const string InfoPath = "serverinfo", ReportPath = "pos";
    readonly List<Dictionary<string, string>> mReports = new();

    /// <summary>Every device report taken, its parameters by name, in arrival order.</summary>
    public Dictionary<string, string>[] DeviceReports { get { lock (mReports) return mReports.ToArray(); } }
    /// <summary>"http://127.0.0.1:PORT/serverinfo": the client key "RootUrlMode" of a client pointed here.</summary>
    public string InfoUrl => BaseUrl + InfoPath;

    public string Root { get; }
    public int Port { get; private set; }
    /// <summary>"http://127.0.0.1:PORT/": the server keys "version_url" and "res_url" of a client pointed here.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port + "/";
    /// <summary>Transfers in flight now, and the most at once since the last <see cref="ResetCounts"/>.</summary>
    public int OpenTransfers => Volatile.Read(ref mOpen);
    public int MaxOpenTransfers => Volatile.Read(ref mMaxOpen);
    /// <summary>Every request as its path and query ("/android/versionx?n=12"), in arrival order.</summary>
    public string[] Requests { get { lock (mRequests) return mRequests.ToArray(); } }
    /// <summary>Told of each request (path and query) as it arrives, on a server thread.</summary>
    public event Action<string> RequestArrived;

    UpdateServerHost(WebApplication app, string root, Action<string> log)
    {
        mApp = app;
        Root = root;
        mFiles = new PhysicalFileProvider(root);
        mLog = log ?? (_ => { });
    }

    /// <summary>Serves <paramref name="folder"/> on 127.0.0.1 at the port (0 takes a free one).</summary>
    public static UpdateServerHost Start(string folder, int port = 0, Action<string> log = null)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) throw new DirectoryNotFoundException("no folder to serve: " + folder);
        var root = Path.GetFullPath(folder);
        var app = ServerApp.EmptyBuilder(typeof(UpdateServerHost), k =>
        {
            k.Listen(IPAddress.Loopback, port);
            // A trickle is a fault the tests ask for: the server must not cut it off itself.
            k.Limits.MinResponseDataRate = null;
        }).Build();
        var host = new UpdateServerHost(app, root, log);
        app.Run(host.Serve);
        ServerApp.Start(app);
        var bound = ServerApp.BoundAddresses(app).FirstOrDefault();
        host.Port = bound != null ? new Uri(bound).Port : port;
        host.mLog("update server on " + host.BaseUrl + " serving " + root);
        return host;
    }

    /// <summary>The fault of a path ("android/versionx", no leading slash) or of <see cref="AnyPath"/>, made on first ask.</summary>
    public UpdateFault Fault(string path)
    {
        lock (mFaults)
        {
            if (!mFaults.TryGetValue(path, out var f)) mFaults[path] = f = new UpdateFault();
            return f;
        }
    }

    public void ClearFaults() { lock (mFaults) mFaults.Clear(); }

    public void ResetCounts()
    {
        lock (mRequests) mRequests.Clear();
        Volatile.Write(ref mMaxOpen, Volatile.Read(ref mOpen));
    }

    async Task Serve(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        var line = path + ctx.Request.QueryString.Value;
        lock (mRequests) mRequests.Add(line);
        RequestArrived?.Invoke(line);
        if (!HttpMethods.IsGet(ctx.Request.Method)) { ctx.Response.StatusCode = 405; return; }

        var rel = path.TrimStart('/');
        UpdateFault fault;
        lock (mFaults) { if (!mFaults.TryGetValue(rel, out fault)) mFaults.TryGetValue(AnyPath, out fault); }
        int open = Interlocked.Increment(ref mOpen);
        for (int max; open > (max = Volatile.Read(ref mMaxOpen));) Interlocked.CompareExchange(ref mMaxOpen, open, max);
        var abort = ctx.RequestAborted;
        try
        {
            if (fault != null && Interlocked.Increment(ref fault.Seen) <= fault.ErrorCount)
            {
                ctx.Response.StatusCode = fault.ErrorStatus;
                return;
            }
            if (fault?.DelayMs > 0) await Task.Delay(fault.DelayMs, abort);
            if (fault?.Stall == true) { await Task.Delay(Timeout.Infinite, abort); return; }

            byte[] body = fault?.Body ?? Answer(rel, ctx.Request.Query) ?? Read(rel);
            if (body == null) { ctx.Response.StatusCode = 404; return; }
            if (fault != null && body.Length > 0 && Interlocked.Increment(ref fault.Served) <= fault.CorruptCount)
            {
                body = (byte[])body.Clone();
                body[0] ^= 0x5A;
            }
            int delta = fault?.BodyDelta ?? 0;
            int length = Math.Max(0, body.Length + delta);
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "application/octet-stream";
            ctx.Response.ContentLength = length;
            var output = ctx.Response.Body;
            int step = fault?.TrickleBytes > 0 ? fault.TrickleBytes : length;
            for (int sent = 0; sent < length;)
            {
                if (fault != null && fault.TrickleBytes > 0 && fault.TrickleStopAfter >= 0 && sent >= fault.TrickleStopAfter)
                {
                    await Task.Delay(Timeout.Infinite, abort);
                    return;
                }
                int n = Math.Min(step, length - sent);
                await output.WriteAsync(Slice(body, sent, n), abort);
                await output.FlushAsync(abort);
                sent += n;
                if (fault?.TrickleBytes > 0 && sent < length) await Task.Delay(fault.TrickleIntervalMs, abort);
            }
        }
        catch (OperationCanceledException) { }
        finally { Interlocked.Decrement(ref mOpen); }
    }

    /// <summary>
    /// The two service requests: the server information names this server for the resources,
    /// the version and the device report (review mode off); a device report is kept. None for a file path.
    /// </summary>
    byte[] Answer(string rel, IQueryCollection query)
    {
        if (rel == InfoPath)
        {
            if (string.IsNullOrEmpty(query["channel"])) return null;
            var reply = new Dictionary<string, string>
            {
                ["info"] = "1", ["res_url"] = BaseUrl, ["version_url"] = BaseUrl,
                ["admin_url"] = BaseUrl, ["pos_url"] = ReportPath, ["shenhe"] = "0",
            };
            return System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(reply);
        }
        if (rel == ReportPath)
        {
            var report = query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal);
            lock (mReports) mReports.Add(report);
            mLog("device report: " + string.Join(" ", report.Keys.OrderBy(k => k, StringComparer.Ordinal)));
            return "ok"u8.ToArray();
        }
        return null;
    }

    /// <summary>The bytes of [offset, offset + n) of the file, padded with zeros past its end (a long body).</summary>
    static ReadOnlyMemory<byte> Slice(byte[] body, int offset, int n)
    {
        if (offset + n <= body.Length) return body.AsMemory(offset, n);
        var part = new byte[n];
        if (offset < body.Length) Array.Copy(body, offset, part, 0, body.Length - offset);
        return part;
    }

    byte[] Read(string rel)
    {
        if (rel.Length == 0) return null;
        var info = mFiles.GetFileInfo(rel);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath == null) return null;
        try { return File.ReadAllBytes(info.PhysicalPath); }
        catch (IOException) { return null; }
    }

    public void Stop()
    {
        if (Interlocked.Exchange(ref mStopped, 1) != 0) return;
        ServerApp.Shutdown(mApp);
        mFiles.Dispose();
        mLog("update server stopped");
    }

    public void Dispose() => Stop();
}
