/*
 * Runs an account server inside the test process and gives tests a client for it. The constructor
 * starts the host; each Post sends one request, checks the HTTP status and the reply envelope, and
 * returns the envelope's parts for the test to judge. Static helpers build request bodies and
 * identity numbers, and Dispose stops the host before deleting its folder.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json;

namespace AccountServer.Tests;

/// <summary>A server on a free loopback port over a fresh database, with its log captured.</summary>
public sealed class ServerFixture : IDisposable
{
    public static readonly DateTime Today = new(2026, 6, 1);
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "account-test-" + Guid.NewGuid().ToString("N")[..12]);
    public readonly AccountServerHost Host;
    public readonly List<string> LogLines = new();
    public readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public ServerFixture()
    {
        Directory.CreateDirectory(Folder);
        // The callback locks LogLines because log lines can arrive on server threads; a test that
        // reads the list while the host runs should take the same lock.
        Host = AccountServerHost.Start(0, Path.Combine(Folder, "accounts.db"), () => Today, l => { lock (LogLines) LogLines.Add(l); });
    }

    public string DbPath => Path.Combine(Folder, "accounts.db");

    public Task<(int code, string msg, JsonElement data)> Post(string request, string body)
        => Post(request, Encoding.UTF8.GetBytes(body));

    public async Task<(int code, string msg, JsonElement data)> Post(string request, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using var resp = await Http.PostAsync(Host.BaseUrl + request, content);
        Assert.Equal(200, (int)resp.StatusCode);
        var text = await resp.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        // The envelope, in this order.
        Assert.Equal(new[] { "code", "msg", "data" }, root.EnumerateObject().Select(p => p.Name).ToArray());
        // Clone detaches data from doc, which is disposed on return; without it the caller would
        // read a disposed document.
        return (root.GetProperty("code").GetInt32(), root.GetProperty("msg").GetString(), root.GetProperty("data").Clone());
    }

    public static string User(string name, string pwd) => JsonSerializer.Serialize(new { user_name = name, pwd });
    public static string Save(string name, string pwd, string content) => JsonSerializer.Serialize(new { user_name = name, pwd, content });
    public static string Verify(string cardno, string name) => JsonSerializer.Serialize(new { version = "1.0.0", channel = "TEST", cardno, name });

    /// <summary>An identity number for the birth date with a correct check digit.</summary>
    public static string IdNumber(DateTime birth, int seq = 123, string area = "110101")
    {
        // Seventeen digits, then the check digit: 2 January 2000 with seq 7 gives 110101 +
        // 20000102 + 007. A seq above 999 would make the number too long.
        var first = area + birth.ToString("yyyyMMdd") + seq.ToString("000");
        return first + IdentityNumber.CheckDigit(first);
    }

    public void Dispose()
    {
        Host.Dispose();
        Http.Dispose();
        try { Directory.Delete(Folder, true); } catch { }
    }
}
