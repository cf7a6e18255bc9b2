/*
 * Streams a response body from the test server into a recording download handler and checks the
 * order, size, thread and end of the callbacks. Recorder logs its callbacks as text in Events, and
 * the tests compare that log with the request's own state while pumping frames. One test lets the
 * transfer complete; the other cuts it short.
 */
using Engine.Net;

namespace Client.Tests.Update;

/// <summary>A web request that streams its body to a handler through the caller's buffer, on the main thread.</summary>
public class StreamingRequestTests
{
    /// <summary>
    /// The bytes run from 1 to 100 without repeats, so a lost, doubled or swapped piece changes the
    /// result.
    /// </summary>
    static readonly byte[] Body = Enumerable.Range(0, 100).Select(i => (byte)(i + 1)).ToArray();

    sealed class Recorder : DownloadHandlerScript
    {
        public readonly List<string> Events = new();
        public readonly MemoryStream Got = new();
        public readonly HashSet<int> Threads = new();
        /// <summary>
        /// Data is refused once this many bytes have arrived; the default is never reached.
        /// </summary>
        public int RefuseAfter = int.MaxValue;
        public Recorder(byte[] buffer) : base(buffer) { }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            // Only the first test passes a buffer, 7 bytes long, so any other length is marked as
            // the handler's own.
            Events.Add("data " + dataLength + (data.Length == 7 ? "" : " own buffer"));
            Got.Write(data, 0, dataLength);
            return Got.Length < RefuseAfter;
        }
        protected override void ReceiveContentLength(long contentLength) => Events.Add("length " + contentLength);
        protected override void CompleteContent() => Events.Add("complete");
    }

    [Fact]
    public void The_body_arrives_through_the_callers_buffer_on_the_main_thread_after_its_length_and_before_completion()
    {
        using var u = new UpdateWorld();
        u.Serve("b.ab", Body);
        var f = u.Server.Fault("android/b.ab");
        // Pieces of 30 bytes do not fit the 7-byte buffer and must be split; 100 bytes take at
        // least 15 calls.
        f.TrickleBytes = 30; f.TrickleIntervalMs = 20;
        var handler = new Recorder(new byte[7]);
        var request = WebRequest.Get(u.Server.BaseUrl + "android/b.ab");
        request.DownloadHandler = handler;
        request.Send();
        Assert.True(u.Pump(() => request.IsDone));
        Assert.False(request.IsError);
        Assert.Equal(Body, handler.Got.ToArray());
        Assert.Equal(100, request.BytesReceived);
        Assert.Equal("length 100", handler.Events[0]);
        Assert.Equal("complete", handler.Events[^1]);
        Assert.All(handler.Events.Skip(1).SkipLast(1), e => Assert.Matches("^data [1-7]$", e));
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, handler.Threads);
        Assert.Empty(request.ResponseBytes);
        request.Dispose();
    }

    [Theory]
    [InlineData("abort")]
    [InlineData("refuse")]
    public void Ending_a_transfer_early_makes_it_done_at_once_as_a_network_error_without_completion(string how)
    {
        using var u = new UpdateWorld();
        u.Serve("b.ab", Body);
        var f = u.Server.Fault("android/b.ab");
        // The server stalls after 20 of the 100 bytes, so the transfer cannot complete by itself
        // before the abort.
        f.TrickleBytes = 10; f.TrickleIntervalMs = 20; f.TrickleStopAfter = 20;
        // With a limit of 10, the call that brings the total to 10 returns false, yet its bytes
        // still count as received.
        var handler = new Recorder(null) { RefuseAfter = how == "refuse" ? 10 : int.MaxValue };
        var request = WebRequest.Get(u.Server.BaseUrl + "android/b.ab");
        request.DownloadHandler = handler;
        request.TimeoutSeconds = 0;
        request.Send();
        Assert.True(u.Pump(() => how == "refuse" ? request.IsDone : request.BytesReceived == 20));
        if (how == "abort")
        {
            Assert.False(request.IsDone);
            request.Abort();
        }
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal(how == "abort" ? "Request aborted" : "Receive handler refused the data", request.Error);
        Assert.Equal(how == "abort" ? 20 : 10, request.BytesReceived);
        Assert.DoesNotContain("complete", handler.Events);
        Assert.All(handler.Events.Skip(1), e => Assert.EndsWith("own buffer", e));
        request.Dispose();
        // Ending the request must also release the server's side, which is given a while to
        // notice.
        Assert.True(u.Pump(() => u.Server.OpenTransfers == 0, 10), "the server still sends");
    }
}
