/*
 * Runs a real UpdateServerHost over a temporary folder and talks to it through HttpClient,
 * checking plain file serving and the faults it can be told to show. Each test case gets its own
 * folder, server and client, which Dispose removes. A fault is set on a path through mServer.Fault
 * before the request it should affect is sent.
 */
using System.Net;
using System.Text;

namespace UpdateServer.Tests;

public sealed class ServerTests : IDisposable
{
    readonly string mFolder = Path.Combine(Path.GetTempPath(), "updateserver-test-" + Guid.NewGuid().ToString("N")[..12]);
    readonly UpdateServerHost mServer;
    readonly HttpClient mClient = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(20) };
    static readonly byte[] File10 = Encoding.ASCII.GetBytes("0123456789");

    public ServerTests()
    {
        Directory.CreateDirectory(Path.Combine(mFolder, "android", "sub"));
        File.WriteAllBytes(Path.Combine(mFolder, "android", "versionx"), Encoding.ASCII.GetBytes("7"));
        File.WriteAllBytes(Path.Combine(mFolder, "android", "sub", "a.ab"), File10);
        // Lies right beside the served folder under a name derived from it, so a request that
        // climbed one level would find a real file.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside-" + Path.GetFileName(mFolder)), "secret");
        mServer = UpdateServerHost.Start(mFolder);
    }

    public void Dispose()
    {
        mClient.Dispose();
        mServer.Dispose();
        Directory.Delete(mFolder, true);
        File.Delete(Path.Combine(Path.GetTempPath(), "outside-" + Path.GetFileName(mFolder)));
    }

    async Task<(HttpStatusCode, byte[])> Get(string rel)
    {
        using var r = await mClient.GetAsync(mServer.BaseUrl + rel);
        return (r.StatusCode, await r.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("android/versionx?n=123", HttpStatusCode.OK, "7")]
    [InlineData("android/sub/a.ab", HttpStatusCode.OK, "0123456789")]
    [InlineData("android/missing.ab", HttpStatusCode.NotFound, "")]
    [InlineData("android", HttpStatusCode.NotFound, "")]
    [InlineData("..%2Foutside-", HttpStatusCode.NotFound, "")]
    public async Task Serves_the_files_of_its_folder_and_nothing_outside_it(string rel, HttpStatusCode status, string body)
    {
        // Attribute arguments must be constants, so the name for this run is added here. The slash
        // stays encoded as %2F because Uri would fold a plain ../ away before sending.
        if (rel.EndsWith("outside-")) rel += Path.GetFileName(mFolder);
        var (code, bytes) = await Get(rel);
        Assert.Equal(status, code);
        Assert.Equal(body, Encoding.ASCII.GetString(bytes));
        Assert.StartsWith("http://127.0.0.1:", mServer.BaseUrl);
        Assert.Contains(mServer.Requests, r => r.StartsWith("/" + rel.Split('?')[0]));
    }

    [Fact]
    public async Task The_first_requests_get_the_error_status_then_the_file()
    {
        // The count goes down by request and belongs to one path: two errors, then the file, while
        // a.ab below is served at once.
        mServer.Fault("android/versionx").ErrorCount = 2;
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++) codes.Add((await Get("android/versionx")).Item1);
        Assert.Equal(new[] { HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK }, codes);
        Assert.Equal(HttpStatusCode.OK, (await Get("android/sub/a.ab")).Item1);
    }

    /// <summary>
    /// File10 has 10 bytes, so -4 leaves the first 6 and 3 adds three zero bytes. HttpClient throws
    /// when a body ends before its Content-Length, so a completed read shows that the two agree.
    /// </summary>
    [Theory]
    [InlineData(-4, "012345")]
    [InlineData(3, "0123456789\0\0\0")]
    public async Task Short_and_long_bodies_differ_from_the_file_with_an_honest_length(int delta, string want)
    {
        mServer.Fault(UpdateServerHost.AnyPath).BodyDelta = delta;
        var (code, bytes) = await Get("android/sub/a.ab");
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Equal(want, Encoding.ASCII.GetString(bytes));
    }

    [Fact]
    public async Task A_stalled_or_stopped_trickle_stays_open_and_is_counted_until_the_client_leaves()
    {
        var f = mServer.Fault("android/sub/a.ab");
        f.TrickleBytes = 4; f.TrickleIntervalMs = 10; f.TrickleStopAfter = 8;
        using var cancel = new CancellationTokenSource();
        using var stalled = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        var pending = new List<Task>();
        // GetAsync returns at the headers and the continuation keeps reading; Unwrap makes the
        // pending task last as long as that reading, which waits after 8 of the 10 bytes.
        for (int i = 0; i < 2; i++)
            pending.Add(stalled.GetAsync(mServer.BaseUrl + "android/sub/a.ab", HttpCompletionOption.ResponseHeadersRead, cancel.Token)
                .ContinueWith(async t => { using var s = await t.Result.Content.ReadAsStreamAsync(cancel.Token); var b = new byte[64]; while (await s.ReadAsync(b, cancel.Token) > 0) { } }).Unwrap());
        mServer.Fault("android/versionx").Stall = true;
        pending.Add(stalled.GetAsync(mServer.BaseUrl + "android/versionx", cancel.Token));
        var until = DateTime.UtcNow.AddSeconds(20);
        while (mServer.OpenTransfers < 3 && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.Equal(3, mServer.OpenTransfers);
        // Sending 8 bytes takes only a few steps of 10 ms, so a count still at 3 after 200 ms
        // shows that the transfers are held open, not just slow.
        await Task.Delay(200);
        Assert.Equal(3, mServer.OpenTransfers);
        cancel.Cancel();
        // Each request gets an empty continuation, so WhenAll waits for the cancelled ones without
        // throwing.
        await Task.WhenAll(pending.Select(t => t.ContinueWith(_ => { })));
        until = DateTime.UtcNow.AddSeconds(20);
        while (mServer.OpenTransfers > 0 && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.Equal(0, mServer.OpenTransfers);
        Assert.Equal(3, mServer.MaxOpenTransfers);
    }

    [Fact]
    public void A_missing_folder_is_refused() => Assert.Throws<DirectoryNotFoundException>(() => UpdateServerHost.Start(Path.Combine(mFolder, "nope")));
}
