using System.Net;
using System.Net.Sockets;
using System.Text;
using AccountServer;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using PemoClient;
using ScenarioKit;

namespace Client.Tests.Account;

/// <summary>A view that hands the account service its task runner.</summary>
public sealed class RunnerView : Component { }

/// <summary>A real account server on a free loopback port for a test class.</summary>
public sealed class LiveServer : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "account-client-" + Guid.NewGuid().ToString("N")[..12]);
    public readonly AccountServerHost Host;
    public readonly List<string> ServerLog = new();

    public LiveServer()
    {
        Directory.CreateDirectory(Folder);
        // The server reckons ages from the same clock the test sets, never from the machine's date.
        Host = AccountServerHost.Start(0, Path.Combine(Folder, "accounts.db"), today: () => Time.Now, log: l => { lock (ServerLog) ServerLog.Add(l); });
    }

    public void Dispose() { Host.Dispose(); try { Directory.Delete(Folder, true); } catch { } }

    /// <summary>The profile text the server holds for an account ("GetContent", asked directly).</summary>
    public string Content(string name, string pwd)
    {
        using var http = new HttpClient();
        var body = new StringContent(System.Text.Json.JsonSerializer.Serialize(new { user_name = name, pwd }), Encoding.UTF8, "application/json");
        var text = http.PostAsync(Host.BaseUrl + "GetContent", body).Result.Content.ReadAsStringAsync().Result;
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("data").GetProperty("content").GetString();
    }
}

/// <summary>
/// A fresh headless world with the account service bound to a runner view and to the given
/// server; toasts, panels, scene loads and log lines are recorded.
/// </summary>
public sealed class AccountSession
{
    public readonly List<string> Toasts = new(), Opened = new(), Closed = new(), Scenes = new(), Logs = new();
    public readonly UserDataManager Service = UserDataManager.GetInstance();
    public RunnerView View;

    public AccountSession(string baseUrl)
    {
        Headless.Reset(packagedFolder: Path.Combine(AppContext.BaseDirectory, "Resources"));
        Log.MessageLogged += (m, s, k) => { lock (Logs) Logs.Add(k + ": " + m); };
        // What the service shows travels on the buses; a world reset drops these listeners.
        EventManager<(string, object)>.GetInstance.StartListening(MyEventType.OpenPanel, p => { if (p.Item1 == PanelUrl.TipsMsg) Toasts.Add(p.Item2 as string); });
        EventManager<string>.GetInstance.StartListening(MyEventType.OpenPanel, p => Opened.Add(p));
        EventManager<string>.GetInstance.StartListening(MyEventType.ClosePanel, p => Closed.Add(p));
        foreach (var name in new[] { "Login", "Lobby", "Game" }) SceneManager.Register(name);
        SceneManager.SceneLoaded += s => Scenes.Add(s.Name);
        View = new SceneObject("View").AddComponent<RunnerView>();
        SceneObject.DontDestroyOnLoad(View.Owner);
        // A player is logged in on this device unless a case says otherwise.
        Preferences.SetString("userName", "玩家甲");
        Service.Start(View.StartRoutine);
        Service.AuditUrl = baseUrl;
    }

    /// <summary>Runs frames (in real time, requests finish on other threads) until the condition holds.</summary>
    public bool Pump(Func<bool> done, double seconds = 20) => Scenario.Pump(done, seconds);

    /// <summary>Runs frames until no request of the service is pending (log quiet for a while).</summary>
    public void Settle(double seconds = 0.3) => Scenario.Pump(seconds);

    public string AllLogs { get { lock (Logs) return string.Join("\n", Logs); } }
}

/// <summary>
/// A one-request-at-a-time HTTP listener on a free loopback port that records each request as
/// it came over the wire and answers with a canned reply.
/// </summary>
public sealed class CaptureServer : IDisposable
{
    public sealed record Captured(string RequestLine, Dictionary<string, string> Headers, byte[] Body, string RawHead);

    readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    readonly Thread mThread;
    volatile bool mStop;
    public readonly List<Captured> Requests = new();
    public Func<Captured, string> Reply = _ => "{\"code\":0,\"msg\":\"成功\",\"data\":{}}";
    public int DelayMs;

    public CaptureServer()
    {
        mListener.Start();
        mThread = new Thread(Loop) { IsBackground = true };
        mThread.Start();
    }

    public int Port => ((IPEndPoint)mListener.LocalEndpoint).Port;
    public string BaseUrl => "http://127.0.0.1:" + Port + "/app/Micro/";
    public int Count { get { lock (Requests) return Requests.Count; } }

    void Loop()
    {
        while (!mStop)
        {
            TcpClient c;
            try { c = mListener.AcceptTcpClient(); } catch { return; }
            try { Serve(c); } catch { }
            finally { c.Dispose(); }
        }
    }

    void Serve(TcpClient c)
    {
        var s = c.GetStream();
        var head = new List<byte>();
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            int b = s.ReadByte();
            if (b < 0) return;
            head.Add((byte)b);
        }
        var headText = Encoding.ASCII.GetString(head.ToArray());
        var lines = headText.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1))
        {
            int i = l.IndexOf(':');
            headers[l[..i]] = l[(i + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0;
        var body = new byte[length];
        int read = 0;
        while (read < length) { int n = s.Read(body, read, length - read); if (n <= 0) break; read += n; }
        var cap = new Captured(lines[0], headers, body, headText);
        lock (Requests) Requests.Add(cap);
        if (DelayMs > 0) Thread.Sleep(DelayMs);
        var reply = Encoding.UTF8.GetBytes(Reply(cap));
        var resp = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: " + reply.Length + "\r\nConnection: close\r\n\r\n");
        s.Write(resp);
        s.Write(reply);
        s.Flush();
    }

    public void Dispose()
    {
        mStop = true;
        mListener.Stop();
    }
}
