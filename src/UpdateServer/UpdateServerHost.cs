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

            byte[] bytes = fault?.Body ?? Answer(rel, ctx.Request.Query);
            Stream body;
            if (bytes != null) body = new MemoryStream(bytes, false);
            else if ((body = Open(rel)) == null) { ctx.Response.StatusCode = 404; return; }
            await using (body)
                await Send(ctx, body, fault, abort);
        }
        catch (OperationCanceledException) { }
        catch (IOException e) { mLog("update server: " + path + ": " + e.Message); }
        finally { Interlocked.Decrement(ref mOpen); }
    }

    /// <summary>Piece of a body read and sent at a time: a file is never held whole.</summary>
    const int SendChunk = 64 * 1024;

    /// <summary>
    /// Sends a body from its stream, a piece at a time, with the faults of its path: the first
    /// byte changed, fewer or more bytes than it holds (zeros past its end), a trickle that may stop.
    /// </summary>
    static async Task Send(HttpContext ctx, Stream body, UpdateFault fault, CancellationToken abort)
    {
        long size = body.Length;
        bool corrupt = fault != null && size > 0 && Interlocked.Increment(ref fault.Served) <= fault.CorruptCount;
        long length = Math.Max(0, size + (fault?.BodyDelta ?? 0));
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = length;
        var output = ctx.Response.Body;
        bool trickle = fault?.TrickleBytes > 0;
        int step = trickle ? fault.TrickleBytes : SendChunk;
        var buffer = new byte[Math.Min(step, SendChunk)];
        for (long sent = 0; sent < length;)
        {
            if (trickle && fault.TrickleStopAfter >= 0 && sent >= fault.TrickleStopAfter)
            {
                await Task.Delay(Timeout.Infinite, abort);
                return;
            }
            int n = (int)Math.Min(buffer.Length, length - sent);
            int got = 0;
            while (got < n)
            {
                int r = await body.ReadAsync(buffer.AsMemory(got, n - got), abort);
                if (r <= 0) break;
                got += r;
            }
            Array.Clear(buffer, got, n - got); // a long body goes on with zeros
            if (corrupt && sent == 0) buffer[0] ^= 0x5A;
            await output.WriteAsync(buffer.AsMemory(0, n), abort);
            await output.FlushAsync(abort);
            sent += n;
            if (trickle && sent < length) await Task.Delay(fault.TrickleIntervalMs, abort);
        }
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

    /// <summary>
    /// The file at a path inside the folder, open for reading; none unless every step from the
    /// folder down is a real folder and the last a regular file: a symbolic link, even one that
    /// points back inside, is never followed.
    /// </summary>
    Stream Open(string rel)
    {
        if (rel.Length == 0) return null;
        var info = mFiles.GetFileInfo(rel);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath == null) return null;
        var full = Path.GetFullPath(info.PhysicalPath);
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
        var step = Root;
        foreach (var part in full[rootWithSep.Length..].Split(Path.DirectorySeparatorChar))
        {
            step = Path.Combine(step, part);
            FileSystemInfo node = new FileInfo(step);
            if (!node.Exists) node = new DirectoryInfo(step);
            if (!node.Exists || node.LinkTarget != null || (node.Attributes & FileAttributes.ReparsePoint) != 0)
            {
                mLog("update server: refused " + rel + " (a link or not a regular file)");
                return null;
            }
        }
        if (!File.Exists(full)) return null;
        try { return new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, SendChunk, useAsync: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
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
