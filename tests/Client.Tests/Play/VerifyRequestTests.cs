using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Client.Tests.Fruit;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;

namespace Client.Tests.Play;

public class VerifyRequestTests
{
    const string SecretReply = "reply-body-that-must-not-be-logged";

    /// <summary>Reads one request off a socket and answers it; gives the request's head and body.</summary>
    static async Task<(string head, string body)> ServeOnce(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        string text = "";
        int headEnd = -1, length = 0;
        while (true)
        {
            int n = await stream.ReadAsync(chunk);
            if (n <= 0) break;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            // The whole buffer is decoded again after each read, so a character split between two
            // reads comes out right once its rest has arrived.
            text = Encoding.UTF8.GetString(buffer.ToArray());
            if (headEnd < 0 && (headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
            {
                foreach (var line in text[..headEnd].Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
            }
            // Content-Length counts bytes, so the body text is measured in bytes and not in
            // characters. Without that header length stays 0, and reading stops as soon as the
            // head is complete.
            if (headEnd >= 0 && Encoding.UTF8.GetByteCount(text[(headEnd + 4)..]) >= length) break;
        }
        // The reply is plain ASCII, so its character count is also its byte count.
        var reply = Encoding.UTF8.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: " + SecretReply.Length + "\r\nConnection: close\r\n\r\n" + SecretReply);
        await stream.WriteAsync(reply);
        return (text[..headEnd], text[(headEnd + 4)..]);
    }

    [Fact]
    public async Task The_leftover_request_goes_to_the_set_host_and_its_reply_is_dropped_unlogged()
    {
        // A free port of our own stands for the endpoint's fixed one.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        TestWorld.Reset("{ \"Splash\": 0, \"LogEnable\": true, \"VerifyHost\": \"127.0.0.1:" + port + "\" }");
        GameKit.RegisterArt();
        try
        {
            var served = ServeOnce(listener);
            using var log = new Client.Tests.Tables.LogCapture();
            TestWorld.StartEntry();
            Headless.Step();
            Assert.NotNull(SceneObject.FindObjectOfType<GameManager>()); // the game does not wait for it
            // Racing against a delay turns a request that never comes into a failed assertion
            // after five seconds, not a test that hangs.
            Assert.Same(served, await Task.WhenAny(served, Task.Delay(TimeSpan.FromSeconds(5))));
            // At least 250 ms of frames go by, so that the client can receive the reply and would
            // have had the chance to log it.
            for (int i = 0; i < 50; i++) { Headless.Step(); Thread.Sleep(5); }

            var (head, body) = await served;
            Assert.StartsWith("POST /app/Micro/Verify HTTP/1.1", head);
            Assert.Contains("USER-TOKEN:", head, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("USER-UID:", head, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("application/json", head);
            using var json = JsonDocument.Parse(body);
            foreach (var field in new[] { "version", "channel", "cardno", "name" })
                Assert.True(json.RootElement.TryGetProperty(field, out _), field);
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains(SecretReply));
            Assert.Empty(log.Errors);
        }
        finally { listener.Stop(); }
    }

    /// <summary>
    /// A null host marks a setting that must be refused; in that case the out values are not
    /// checked. Without a port 50001 is used, and the ports 0 and 99999 are refused.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", 50001)]
    [InlineData("verify.example", "verify.example", 50001)]
    [InlineData("127.0.0.1:8123", "127.0.0.1", 8123)]
    [InlineData("127.0.0.1:0", null, 0)]
    [InlineData("127.0.0.1:99999", null, 0)]
    [InlineData("a:1:2", null, 0)]
    [InlineData("bad host", null, 0)]
    [InlineData("host/path", null, 0)]
    public void The_host_setting_may_carry_a_port(string setting, string host, int port)
    {
        bool ok = InitGameScene.TryEndpoint(setting, out var h, out var p);
        Assert.Equal(host != null, ok);
        if (ok) { Assert.Equal(host, h); Assert.Equal(port, p); }
    }

    /// <summary>
    /// The configuration is the one used above without VerifyHost. The log line is the evidence
    /// that the request was skipped, and the main camera shows that start-up went on regardless.
    /// </summary>
    [Fact]
    public void Without_a_host_setting_nothing_is_sent()
    {
        TestWorld.Reset("{ \"Splash\": 0, \"LogEnable\": true }");
        GameKit.RegisterArt();
        using var log = new Client.Tests.Tables.LogCapture();
        TestWorld.StartEntry();
        Headless.Step();
        Assert.Contains(log.Lines, l => l.Message.Contains("no verification host set"));
        Assert.NotNull(Camera.Main);
    }
}
