/*
 * Runs a real update server over a temporary folder and checks its answers through HTTP: which
 * paths it serves, how much heap slow downloads take, and how configured faults change a reply.
 * xUnit builds a new instance for every test case, so files, faults and transfer counters never
 * carry over from one case to the next. Faults are set on the server object before the request
 * they should affect, and the transfer counters are read from that same object.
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

    readonly Xunit.Abstractions.ITestOutputHelper mOut;

    /// <summary>
    /// Writes one file beside the served folder as well, named after it, so the escape and link
    /// tests have a real target that must not be reachable. The version file has no line break,
    /// since its body is compared exactly.
    /// </summary>
    public ServerTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        mOut = output;
        Directory.CreateDirectory(Path.Combine(mFolder, "android", "sub"));
        File.WriteAllBytes(Path.Combine(mFolder, "android", "versionx"), Encoding.ASCII.GetBytes("7"));
        File.WriteAllBytes(Path.Combine(mFolder, "android", "sub", "a.ab"), File10);
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside-" + Path.GetFileName(mFolder)), "secret");
        mServer = UpdateServerHost.Start(mFolder);
    }

    /// <summary>
    /// The client and server go first, so neither still holds a file when the folder is deleted.
    /// The recursive delete removes symbolic links themselves, not their targets, which matters
    /// because one test links to the whole temp folder.
    /// </summary>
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

    /// <summary>
    /// The slash in the escape case is written %2F because a plain "../" would be collapsed by the
    /// client's Uri before sending.
    /// </summary>
    [Theory]
    [InlineData("android/versionx?n=123", HttpStatusCode.OK, "7")]
    [InlineData("android/sub/a.ab", HttpStatusCode.OK, "0123456789")]
    [InlineData("android/missing.ab", HttpStatusCode.NotFound, "")]
    [InlineData("android", HttpStatusCode.NotFound, "")]
    [InlineData("..%2Foutside-", HttpStatusCode.NotFound, "")]
    public async Task Serves_the_files_of_its_folder_and_nothing_outside_it(string rel, HttpStatusCode status, string body)
    {
        // Attribute arguments must be constants, so the random folder name is appended here.
        if (rel.EndsWith("outside-")) rel += Path.GetFileName(mFolder);
        var (code, bytes) = await Get(rel);
        Assert.Equal(status, code);
        Assert.Equal(body, Encoding.ASCII.GetString(bytes));
        Assert.StartsWith("http://127.0.0.1:", mServer.BaseUrl);
        // Shows that the request reached the server under this path, so a 404 is the server's own
        // answer. The query is cut off first: "android/versionx?n=123" is looked up as
        // "/android/versionx".
        Assert.Contains(mServer.Requests, r => r.StartsWith("/" + rel.Split('?')[0]));
    }

    [Theory]
    [InlineData("android/link-out")]
    [InlineData("android/link-dir/outside-")]
    [InlineData("android/link-in")]
    public async Task A_symbolic_link_is_never_followed_even_one_that_stays_inside(string rel)
    {
        // On Windows the cases pass without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var outside = Path.Combine(Path.GetTempPath(), "outside-" + Path.GetFileName(mFolder));
        File.CreateSymbolicLink(Path.Combine(mFolder, "android", "link-out"), outside);
        Directory.CreateSymbolicLink(Path.Combine(mFolder, "android", "link-dir"), Path.GetTempPath());
        // All three link targets exist, so a 404 cannot come from a dangling link.
        File.CreateSymbolicLink(Path.Combine(mFolder, "android", "link-in"), Path.Combine(mFolder, "android", "sub", "a.ab"));
        if (rel.EndsWith("outside-")) rel += Path.GetFileName(mFolder);
        var (code, bytes) = await Get(rel);
        Assert.Equal(HttpStatusCode.NotFound, code);
        Assert.Empty(bytes);
    }

    [Fact]
    public async Task Eight_slow_readers_of_a_300_MB_file_cost_the_server_no_copy_of_it()
    {
        // SetLength gives the file its 314,572,800 bytes without the test holding them in memory.
        using (var big = File.Create(Path.Combine(mFolder, "android", "big.ab"))) big.SetLength(300L << 20);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // This measures the managed heap of the whole test process, so the client's buffers count
        // too.
        long baseline = GC.GetTotalMemory(true), peak = baseline;
        var readers = new List<(HttpResponseMessage resp, Stream body)>();
        try
        {
            var piece = new byte[1 << 20];
            for (int i = 0; i < 8; i++)
            {
                // Returning at the headers keeps HttpClient from buffering the 300 MB body itself,
                // which would swamp the measurement.
                var resp = await mClient.GetAsync(mServer.BaseUrl + "android/big.ab", HttpCompletionOption.ResponseHeadersRead);
                Assert.Equal(300L << 20, resp.Content.Headers.ContentLength);
                var body = await resp.Content.ReadAsStreamAsync();
                readers.Add((resp, body));
                // Reading 1 MiB proves the body is flowing; the other 299 MiB keep the transfer
                // unfinished.
                await body.ReadExactlyAsync(piece);
                peak = Math.Max(peak, GC.GetTotalMemory(false));
            }
            // The readers now stall: each transfer waits on its reader with only its send buffers held.
            for (int i = 0; i < 20; i++)
            {
                await Task.Delay(25);
                peak = Math.Max(peak, GC.GetTotalMemory(false));
            }
            Assert.Equal(8, mServer.OpenTransfers);
        }
        finally
        {
            foreach (var (resp, body) in readers) { body.Dispose(); resp.Dispose(); }
        }
        mOut.WriteLine($"8 readers of 300 MB: heap peak +{(peak - baseline) >> 20} MiB");
        // The limit is far below one copy of the file: a single 300 MiB buffer would already fail.
        Assert.True(peak - baseline < 64L << 20, $"the heap grew by {(peak - baseline) >> 20} MiB");
    }

    [Fact]
    public async Task The_first_requests_get_the_error_status_then_the_file()
    {
        mServer.Fault("android/versionx").ErrorCount = 2;
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++) codes.Add((await Get("android/versionx")).Item1);
        Assert.Equal(new[] { HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK }, codes);
        // Another path is unaffected by the fault set on the version file.
        Assert.Equal(HttpStatusCode.OK, (await Get("android/sub/a.ab")).Item1);
    }

    /// <summary>
    /// The file has 10 bytes: -4 leaves the first 6, and 3 pads it with zero bytes to 13. A
    /// Content-Length larger than the body sent would make the read in Get throw.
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
        // Bytes go out 4 at a time, 10 ms apart, and stop after 8 of the file's 10, so the reader
        // keeps waiting for the last 2.
        f.TrickleBytes = 4; f.TrickleIntervalMs = 10; f.TrickleStopAfter = 8;
        using var cancel = new CancellationTokenSource();
        // A separate client with the default 100 s timeout, so the 20 s limit of the shared one
        // cannot end the stalled requests during the waits below.
        using var stalled = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        var pending = new List<Task>();
        // The async continuation yields a task within a task; Unwrap makes the pending entry last
        // until the read loop ends, not just until it starts.
        for (int i = 0; i < 2; i++)
            pending.Add(stalled.GetAsync(mServer.BaseUrl + "android/sub/a.ab", HttpCompletionOption.ResponseHeadersRead, cancel.Token)
                .ContinueWith(async t => { using var s = await t.Result.Content.ReadAsStreamAsync(cancel.Token); var b = new byte[64]; while (await s.ReadAsync(b, cancel.Token) > 0) { } }).Unwrap());
        mServer.Fault("android/versionx").Stall = true;
        pending.Add(stalled.GetAsync(mServer.BaseUrl + "android/versionx", cancel.Token));
        var until = DateTime.UtcNow.AddSeconds(20);
        while (mServer.OpenTransfers < 3 && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.Equal(3, mServer.OpenTransfers);
        // Far longer than the two 10 ms intervals the trickle needs, so a server that closed after
        // its last piece would show here.
        await Task.Delay(200);
        Assert.Equal(3, mServer.OpenTransfers);
        cancel.Cancel();
        // The empty continuations absorb the cancellation errors, which WhenAll would otherwise
        // throw.
        await Task.WhenAll(pending.Select(t => t.ContinueWith(_ => { })));
        // The server notices the disconnects some time after the client cancels, so the count is
        // polled; the maximum must still show 3 afterwards.
        until = DateTime.UtcNow.AddSeconds(20);
        while (mServer.OpenTransfers > 0 && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.Equal(0, mServer.OpenTransfers);
        Assert.Equal(3, mServer.MaxOpenTransfers);
    }

    [Fact]
    public void A_missing_folder_is_refused() => Assert.Throws<DirectoryNotFoundException>(() => UpdateServerHost.Start(Path.Combine(mFolder, "nope")));
}
