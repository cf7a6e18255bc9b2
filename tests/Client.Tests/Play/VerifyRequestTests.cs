using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Client.Tests.Fruit;
using Engine;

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
            text = Encoding.UTF8.GetString(buffer.ToArray());
            if (headEnd < 0 && (headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
            {
                foreach (var line in text[..headEnd].Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
            }
            if (headEnd >= 0 && Encoding.UTF8.GetByteCount(text[(headEnd + 4)..]) >= length) break;
        }
        var reply = Encoding.UTF8.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: " + SecretReply.Length + "\r\nConnection: close\r\n\r\n" + SecretReply);
        await stream.WriteAsync(reply);
        return (text[..headEnd], text[(headEnd + 4)..]);
    }

    [Fact]
    public void The_leftover_request_goes_to_the_set_host_and_its_reply_is_dropped_unlogged()
    {
        TestWorld.Reset("{ \"Splash\": 0, \"LogEnable\": true, \"VerifyHost\": \"127.0.0.1\" }");
        GameKit.RegisterArt();
        var listener = new TcpListener(IPAddress.Loopback, 50001);
        listener.Start();
        try
        {
            var served = ServeOnce(listener);
            using var log = new Client.Tests.Tables.LogCapture();
            TestWorld.StartEntry();
            Headless.Step();
            Assert.NotNull(SceneObject.FindObjectOfType<GameManager>()); // the game does not wait for it
            Assert.True(served.Wait(TimeSpan.FromSeconds(5)));
            for (int i = 0; i < 50; i++) { Headless.Step(); Thread.Sleep(5); }

            var (head, body) = served.Result;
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
