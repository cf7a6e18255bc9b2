using System.Net.Http;
using System.Text;

namespace Engine;

/// <summary>
/// One web request: GET or POST with a raw body, a content type and headers, run in the
/// background and polled from the main thread (<see cref="IsDone"/>). A path without a scheme,
/// or a "file://" address, is read from disk through the same request.
/// Network errors and HTTP errors are told apart.
/// </summary>
public sealed class WebRequest : IYield, IDisposable
{
    static readonly HttpClient sClient = new(new SocketsHttpHandler { UseProxy = false, ConnectTimeout = TimeSpan.FromSeconds(10) })
    { Timeout = Timeout.InfiniteTimeSpan };

    public string Url { get; }
    public string Method { get; }
    public byte[] Body { get; }
    public string ContentType { get; set; }
    public Dictionary<string, string> Headers { get; } = new();
    /// <summary>Seconds before the request is given up as a network error; 0 waits for ever.</summary>
    public float TimeoutSeconds { get; set; } = 30;

    volatile bool mDone;
    Task mTask;
    CancellationTokenSource mCancel;
    public bool IsDone => mDone;
    public bool KeepWaiting => !mDone;
    public bool IsNetworkError { get; private set; }
    public bool IsHttpError { get; private set; }
    public bool IsError => IsNetworkError || IsHttpError;
    public int ResponseCode { get; private set; }
    public string Error { get; private set; } = "";
    public byte[] ResponseBytes { get; private set; } = Array.Empty<byte>();
    public string ResponseText => Encoding.UTF8.GetString(ResponseBytes);
    public long BytesReceived { get; private set; }

    WebRequest(string url, string method, byte[] body, string contentType)
    {
        Url = url ?? ""; Method = method; Body = body; ContentType = contentType;
    }

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    public static WebRequest Post(string url, string body, string contentType)
        => new(url, "POST", Encoding.UTF8.GetBytes(body ?? ""), contentType);

    public static WebRequest Post(string url, byte[] body, string contentType) => new(url, "POST", body, contentType);

    public void SetHeader(string name, string value) => Headers[name] = value ?? "";

    /// <summary>Starts the request; returns itself so a routine can yield it.</summary>
    public WebRequest Send()
    {
        if (mTask != null) return this;
        mCancel = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        mTask = Task.Run(Run);
        return this;
    }

    /// <summary>Blocks until done (used for whole-file reads during start-up).</summary>
    public void Wait()
    {
        Send();
        try { mTask.Wait(); } catch { }
    }

    public void Abort()
    {
        try { mCancel?.Cancel(); } catch { }
    }

    static bool IsLocal(string url, out string path)
    {
        path = null;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) { path = new Uri(url).LocalPath; return true; }
        if (url.Contains("://")) return false;
        path = url;
        return true;
    }

    async Task Run()
    {
        try
        {
            if (IsLocal(Url, out var path))
            {
                if (!File.Exists(path)) { IsHttpError = true; ResponseCode = 404; Error = "File not found: " + path; return; }
                ResponseBytes = await File.ReadAllBytesAsync(path, mCancel.Token);
                BytesReceived = ResponseBytes.Length;
                ResponseCode = 200;
                return;
            }
            using var msg = new HttpRequestMessage(new HttpMethod(Method), Url);
            if (Body != null)
            {
                msg.Content = new ByteArrayContent(Body);
                if (!string.IsNullOrEmpty(ContentType))
                    msg.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
            }
            foreach (var h in Headers)
            {
                if (!msg.Headers.TryAddWithoutValidation(h.Key, h.Value))
                    msg.Content?.Headers.TryAddWithoutValidation(h.Key, h.Value);
            }
            using var resp = await sClient.SendAsync(msg, HttpCompletionOption.ResponseContentRead, mCancel.Token);
            ResponseCode = (int)resp.StatusCode;
            ResponseBytes = await resp.Content.ReadAsByteArrayAsync(mCancel.Token);
            BytesReceived = ResponseBytes.Length;
            if (ResponseCode >= 400) { IsHttpError = true; Error = "HTTP/1.1 " + ResponseCode + " " + resp.ReasonPhrase; }
        }
        catch (OperationCanceledException) { IsNetworkError = true; Error = "Request timeout"; }
        catch (Exception e) { IsNetworkError = true; Error = e.InnerException?.Message ?? e.Message; }
        finally { mDone = true; }
    }

    public void Dispose() { mCancel?.Dispose(); }
}

/// <summary>Fields of a form POST, sent as application/x-www-form-urlencoded.</summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";
    readonly List<KeyValuePair<string, string>> mFields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => mFields;

    public void AddField(string name, string value) => mFields.Add(new(name ?? "", value ?? ""));

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The encoded body: names and values percent-encoded in UTF-8, blanks as "+".</summary>
    public byte[] Encode()
    {
        var sb = new StringBuilder();
        foreach (var f in mFields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Escape(f.Key)).Append('=').Append(Escape(f.Value));
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    static string Escape(string s) => Uri.EscapeDataString(s).Replace("%20", "+");
}
