/*
 * Plays the web server for tests of HTTP client code, including answers that go wrong on purpose.
 * The constructor starts listening and runs Loop in the background; Loop hands each accepted
 * connection to its own Serve task, which reads one request, records it and then answers as Fault
 * says at that moment. The recorded lines are written by those tasks and read by the test's
 * thread, so both sides take the lock on the list. Dispose cancels the token on which the accept,
 * the reads and the stall wait.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Client.Tests.Net;

/// <summary>How the loopback server answers.</summary>
public enum HttpFault { None, NotFound, Stall, ShortBody, LongBody }

/// <summary>
/// An HTTP server on a free loopback port that records each request line as it came over the
/// wire and answers with a body, an error status, silence, or a body shorter or longer than announced.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource mStop = new();
    readonly List<string> mLines = new();
    public HttpFault Fault;
    public byte[] Body = Encoding.UTF8.GetBytes("好的 ok");

    public LoopbackHttpServer()
    {
        mListener.Start();
        _ = Task.Run(Loop);
    }

    public string Root => "http://127.0.0.1:" + ((IPEndPoint)mListener.LocalEndpoint).Port;
    /// <summary>
    /// A fully read request adds two entries, its request line and then "BODY " with the body text,
    /// so indexes do not count requests. The copy lets a test go through the lines while Serve adds
    /// more.
    /// </summary>
    public string[] RequestLines { get { lock (mLines) return mLines.ToArray(); } }

    async Task Loop()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient c;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // the loop ends.
            try { c = await mListener.AcceptTcpClientAsync(mStop.Token); } catch { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var head = new List<byte>();
                // Reading single bytes stops right after the blank line, so no byte of the body is
                // swallowed with the head.
                while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
                {
                    var one = new byte[1];
                    if (await s.ReadAsync(one, mStop.Token) <= 0) return;
                    head.Add(one[0]);
                }
                var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
                lock (mLines) mLines.Add(lines[0]);
                int length = 0;
                foreach (var l in lines)
                    if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim());
                var body = new byte[length];
                // One read may bring only part of the body, so reading goes on until length bytes
                // are in or the client closes.
                for (int read = 0; read < length;) { int n = await s.ReadAsync(body.AsMemory(read), mStop.Token); if (n <= 0) break; read += n; }
                lock (mLines) mLines.Add("BODY " + Encoding.UTF8.GetString(body));

                switch (Fault)
                {
                    case HttpFault.Stall:
                        await Task.Delay(Timeout.Infinite, mStop.Token);
                        return;
                    case HttpFault.NotFound:
                        await Write(s, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                        return;
                    case HttpFault.ShortBody:
                        // The default Body is 9 bytes, so 59 are announced; the connection then
                        // closes with 50 still owed.
                        await Write(s, "HTTP/1.1 200 OK\r\nContent-Length: " + (Body.Length + 50) + "\r\nConnection: close\r\n\r\n");
                        await s.WriteAsync(Body);
                        return;
                    case HttpFault.LongBody:
                        await Write(s, "HTTP/1.1 200 OK\r\nContent-Length: " + Body.Length + "\r\nConnection: close\r\n\r\n");
                        await s.WriteAsync(Body);
                        // These 13 bytes lie beyond the announced length.
                        await s.WriteAsync(Encoding.ASCII.GetBytes("TRAILING-JUNK"));
                        return;
                    default:
                        await Write(s, "HTTP/1.1 200 OK\r\nContent-Length: " + Body.Length + "\r\nConnection: close\r\n\r\n");
                        await s.WriteAsync(Body);
                        return;
                }
            }
            catch { }
        }
    }

    static Task Write(NetworkStream s, string text) => s.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
    }
}
