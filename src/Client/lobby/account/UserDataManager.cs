using System.Collections;
using System.Globalization;
using Engine.Logging;
using Engine.Net;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using PemoClient;

/// <summary>What the app did about an account server of its own.</summary>
public enum LocalServerState
{
    /// <summary>None started: the address is remote, or the embedded server is off.</summary>
    None,
    /// <summary>Running at <see cref="UserDataManager.LocalServerUrl"/>.</summary>
    Running,
    /// <summary>It was to run at the configured loopback address and could not start.</summary>
    Failed,
}

/// <summary>
/// The account service: the one gateway to the account server and the keeper of the player
/// profile, whose working copy lives in the preferences store under fixed keys.
/// </summary>
public partial class UserDataManager : Singleton<UserDataManager>
{
    /// <summary>Starts a routine on a component of the current scene and returns its handle.</summary>
    public delegate Routine StartCoroutineFunc(IEnumerator routine);

    public const string DefaultAuditUrl = "http://127.0.0.1:18600/app/Micro/";
    public const string AuditUrlConfigKey = "AuditUrl";
    /// <summary>Preference key of the account that the profile keys belong to.</summary>
    public const string ProfileOwnerKey = "profileUser";
    public const string PasswordKey = "password";

    /// <summary>The task runner: every request runs on the view that handed it in last.</summary>
    public StartCoroutineFunc StartCoroutine;
    /// <summary>
    /// The account server's base address, ending in "/app/Micro/": one assigned here, else the
    /// address of the server this process started for itself, else the setting "AuditUrl" of
    /// data.cnf.
    /// </summary>
    public string AuditUrl
    {
        get
        {
            var u = !string.IsNullOrEmpty(mAuditUrl) ? mAuditUrl
                : LocalServer == LocalServerState.Running && !string.IsNullOrEmpty(LocalServerUrl) ? LocalServerUrl
                : GameConfig.GetClientConfig(AuditUrlConfigKey, DefaultAuditUrl);
            if (string.IsNullOrEmpty(u)) u = DefaultAuditUrl;
            return u.EndsWith('/') ? u : u + "/";
        }
        set => mAuditUrl = value;
    }
    string mAuditUrl;

    /// <summary>
    /// The account server the app started for itself, set once before the first frame; it lives
    /// for the process. While it runs, requests go to the address it really took (another
    /// program may hold the configured port); when it failed, nothing is sent to a loopback
    /// address, since whatever listens there is not ours.
    /// </summary>
    public static LocalServerState LocalServer { get; set; }
    /// <summary>What a request is answered with while the app's own server could not start: why, when it is known.</summary>
    public static string LocalServerFailText { get; set; } = NoLocalServerText;
    public static string LocalServerUrl { get; set; }

    /// <summary>Seconds played today (in memory only).</summary>
    public float time;
    /// <summary>Last tick of the absence check; the smallest value stands for no tick yet.</summary>
    public DateTime lastTime = DateTime.MinValue;

    // ---- what the screens see: toasts and panels on the event bus, scene loads ----

    static void ShowToast(string text) => PanelEvents.Toast(text);
    static void OpenPanel(string url) => PanelEvents.Open(url);
    static void ClosePanel(string url) => PanelEvents.Close(url);
    static void LoadScene(string name) => SceneManager.LoadScene(name);

    /// <summary>Number of avatars the profile may choose from (indexes 0 .. AvatarCount - 1).</summary>
    public static int AvatarCount = 8;
    public const int BladeCount = 3;
    public const int SceneCount = 2;
    public const int PropCount = 2;

    public const string ProfileUnreadableText = "账号资料读取失败，请稍后再试";
    public const string InsecureAddressText = "账号服务地址不安全，已拒绝连接";
    public const string NetworkFailText = "连接服务器失败，请检查网络后重试。";
    public const string NoLocalServerText = "账号服务未能启动，暂时无法登录。";

    static UserDataManager()
    {
        World.OnReset(() => Instance.ResetState());
    }

    public UserDataManager() { }

    public static UserDataManager GetInstance() => Instance;

    /// <summary>Forgets the runner and the in-memory state (a fresh world).</summary>
    internal void ResetState()
    {
        StartCoroutine = null;
        AuditUrl = null;
        time = 0;
        lastTime = DateTime.MinValue;
        mUploadRoutine = null;
        mUploadPending = false;
        mRegRoutine = mLoginRoutine = mVerifyRoutine = null;
        mAfterLogIn = LobbySceneName;
        mPlayCarry = 0;
        mKeptCarrySecond = 0;
        mLastCountedFrame = -1;
        mBlockedWords = null;
    }

    public void Start(StartCoroutineFunc startCoroutine) => StartCoroutine = startCoroutine;

    string BaseUrl => AuditUrl;

    Routine Run(IEnumerator routine, string what)
    {
        if (StartCoroutine == null)
        {
            Log.Warning("UserDataManager: no task runner for " + what + "; nothing sent");
            return null;
        }
        try { return StartCoroutine(routine); }
        catch (Exception e) { Log.Exception("UserDataManager: " + what, e); return null; }
    }

    // ---- the four requests ----

    // The request of each kind in flight: a second click meanwhile sends nothing more.
    Routine mRegRoutine, mLoginRoutine, mVerifyRoutine;

    static bool InFlight(Routine r, string what)
    {
        if (r == null || r.IsDone) return false;
        Log.Info("UserDataManager: " + what + " already on its way; not sent again");
        return true;
    }

    public void RegisterUser(string name, string password)
    {
        if (InFlight(mRegRoutine, "Reg")) return;
        name ??= ""; password ??= "";
        var body = new User { user_name = name, pwd = password };
        mRegRoutine = Run(Request<DataContent>(BaseUrl + "Reg", body, _ => OnRegistered(name, password), OnFail), "Reg");
    }

    void OnRegistered(string name, string password)
    {
        long id = new DateTimeOffset(Time.Now).ToUnixTimeSeconds();
        string idText = id.ToString(CultureInfo.InvariantCulture);
        Preferences.SetString("userName", name);
        ProtectedStore.SetString(PasswordKey, password);
        // A fresh account: nothing of an earlier account may travel into it.
        ClearProfileKeys();
        Preferences.SetString("id", idText);
        Preferences.SetString("nick", "玩家" + idText);
        Preferences.SetString(ProfileOwnerKey, name);
        ClosePanel(PanelUrl.Register);
        ShowToast("注册成功");
    }

    /// <summary>Log-in: stores the typed credentials, then loads the account's profile.</summary>
    public void GetUserData(string name, string password) => GetUserData(name, password, LobbySceneName);

    public const string LobbySceneName = "Lobby";
    // Where an admitted log-in leads: the lobby, or the game of a command-line start.
    string mAfterLogIn = LobbySceneName;

    /// <summary>
    /// The log-in of the account saved on this device, as the log-in panel sends it, leading into
    /// <paramref name="scene"/> instead of the lobby (a game started from the command line): the
    /// same profile load and minors' check, so a refusal shows its toast on the login screen.
    /// Without a saved account the check runs on the profile kept on the device (no age there
    /// counts as a minor).
    /// </summary>
    public void LogInSaved(string scene)
    {
        string name = Preferences.GetString("userName");
        if (!string.IsNullOrEmpty(name))
        {
            GetUserData(name, ProtectedStore.GetString(PasswordKey), scene);
            return;
        }
        var kept = ProfileFields.Read();
        kept.time = time.ToString(CultureInfo.InvariantCulture);
        if (CheckTime(kept)) LoadScene(scene);
    }

    void GetUserData(string name, string password, string scene)
    {
        if (InFlight(mLoginRoutine, "GetContent")) return;
        mAfterLogIn = scene;
        name ??= ""; password ??= "";
        Preferences.SetString("userName", name);
        ProtectedStore.SetString(PasswordKey, password);
        var body = new User { user_name = name, pwd = password };
        mLoginRoutine = Run(Request<GetUserDataResponse>(BaseUrl + "GetContent", body, r => OnProfile(name, r), OnFail), "GetContent");
    }

    void OnProfile(string name, GetUserDataResponse reply)
    {
        if (reply == null)
        {
            Log.Warning("UserDataManager: GetContent reply without data");
            ShowToast(ProfileUnreadableText);
            return;
        }
        string content = reply.content ?? "";
        if (string.IsNullOrWhiteSpace(content))
        {
            // An account that has never uploaded: keep what registration made for this account
            // on this device, drop anything that belongs to another one.
            if (Preferences.GetString(ProfileOwnerKey) != name) ClearProfileKeys();
            Preferences.SetString(ProfileOwnerKey, name);
            time = 0;
            OpenPanel(PanelUrl.Verifiy);
            ClosePanel(PanelUrl.Login);
            return;
        }
        if (!Json.TryRead<UserData>(content, out var data, out var error))
        {
            Log.Warning("UserDataManager: the stored profile cannot be read: " + error);
            ShowToast(ProfileUnreadableText);
            return;
        }
        ClearProfileKeys();
        Preferences.SetString(ProfileOwnerKey, name);
        // Today's play time is the login check's to set; nothing of an earlier session carries over.
        time = 0;
        CopyProfile(data);
        if (!CheckTime(data)) return;
        if (data.verified == 1)
        {
            ClosePanel(PanelUrl.Login);
            LoadScene(mAfterLogIn);
        }
        else
        {
            OpenPanel(PanelUrl.Verifiy);
            ClosePanel(PanelUrl.Login);
        }
    }

    public void Verify(string name, string idCard)
    {
        if (InFlight(mVerifyRoutine, "Verify")) return;
        var body = new global::Verify { version = "1.0.0", channel = "TEST", cardno = idCard ?? "", name = name ?? "" };
        mVerifyRoutine = Run(Request<VerifyResponse>(BaseUrl + "Verify", body, OnVerified, OnFail), "Verify");
    }

    void OnVerified(VerifyResponse reply)
    {
        if (reply == null) return;
        var now = Time.Now;
        ProfileFields.Reset(new ProfileFields.ResetFrom(reply.age, reply.sex, now));
        SetUserData();
        if (reply.age <= 17 && InCurfewHour(now))
        {
            ShowToast(CurfewLoginText);
            return;
        }
        LoadScene("Lobby");
        ShowToast("实名认证成功");
    }

    static void OnFail(string text) => ShowToast(text);

    // ---- the profile ----

    /// <summary>Every preference key that holds a field of the profile.</summary>
    public static string[] ProfileKeys => ProfileFields.Keys;

    static void ClearProfileKeys() => ProfileFields.Clear();

    static void CopyProfile(UserData d) => ProfileFields.Copy(d);

    /// <summary>The profile as it stands in the preferences store.</summary>
    public UserData BuildUserData()
    {
        var d = ProfileFields.Read();
        d.time = time.ToString(CultureInfo.InvariantCulture);
        return d;
    }

    Routine mUploadRoutine;
    bool mUploadPending;

    /// <summary>
    /// Uploads the whole profile. One upload is in flight at a time; uploads asked for meanwhile
    /// are sent once after it, with the profile as it stands then.
    /// </summary>
    public void SetUserData()
    {
        // Without an account on this device (a game started straight from the command line)
        // there is nobody to upload for, and no server would take it.
        if (string.IsNullOrEmpty(Preferences.GetString("userName")))
        {
            Log.Info("UserDataManager: no account logged in; the profile is not uploaded");
            return;
        }
        if (mUploadRoutine != null && !mUploadRoutine.IsDone)
        {
            mUploadPending = true;
            return;
        }
        mUploadPending = false;
        mUploadRoutine = Run(UploadLoop(), "SaveContent");
    }

    IEnumerator UploadLoop()
    {
        do
        {
            mUploadPending = false;
            var body = new global::SetUserData
            {
                user_name = Preferences.GetString("userName"),
                pwd = ProtectedStore.GetString(PasswordKey),
                content = Json.Write(BuildUserData()),
            };
            yield return Request<DataContent>(BaseUrl + "SaveContent", body, null, null);
        } while (mUploadPending);
    }

    // ---- the request routine ----

    /// <summary>One request: posts the record, maps the reply onto the envelope, calls back.</summary>
    public IEnumerator Request<T>(string url, object data, Action<T> successCallBack, Action<string> failCallBack)
    {
        string name = RequestName(url);
        if (!IsAllowedAddress(url))
        {
            Log.Error("UserDataManager: " + name + " refused: plain HTTP only goes to a loopback address");
            failCallBack?.Invoke(InsecureAddressText);
            yield break;
        }
        if (LocalServer == LocalServerState.Failed && IsLoopback(url))
        {
            Log.Error("UserDataManager: " + name + " not sent: the game's own account server did not start, and nothing else on this machine is trusted with the password");
            failCallBack?.Invoke(LocalServerFailText);
            yield break;
        }
        var request = PostData(url, data == null ? null : Json.Write(data));
        request.Send();
        yield return request;
        try
        {
            if (request.IsError)
            {
                // The transport's own text is for the log; the player gets ours.
                Log.Warning(name + ": " + request.Error);
                failCallBack?.Invoke(NetworkFailText);
                yield break;
            }
            Log.Info(string.Format(CultureInfo.InvariantCulture, "length:{0}", request.ResponseBytes.Length));
            if (!Json.TryRead<ResponseData<T>>(request.ResponseText, out var reply, out var error))
            {
                Log.Warning(name + ": the reply cannot be read: " + error);
                yield break;
            }
            if (reply.code != 0)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} refused: code {1}, {2}", name, reply.code, reply.msg));
                failCallBack?.Invoke(reply.msg ?? "");
            }
            else successCallBack?.Invoke(reply.data);
        }
        finally { request.Dispose(); }
    }

    /// <summary>The POST of the wire form, not yet sent; no body when postData is empty.</summary>
    public WebRequest PostData(string url, string postData)
    {
        var request = string.IsNullOrEmpty(postData)
            ? WebRequest.Post(url, (byte[])null, "application/json")
            : WebRequest.Post(url, postData, "application/json");
        request.SetHeader("USER-TOKEN", "");
        request.SetHeader("USER-UID", "");
        return request;
    }

    static string RequestName(string url)
    {
        int i = (url ?? "").LastIndexOf('/');
        return i >= 0 ? url[(i + 1)..] : url ?? "";
    }

    /// <summary>HTTPS anywhere; plain HTTP only to a loopback address.</summary>
    internal static bool IsAllowedAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && IsLoopback(url);
    }

    static bool IsLoopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        return System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip);
    }

    // ---- the blocked-word filter ----

    BlockedWords mBlockedWords;

    /// <summary>The blocked-word list, read at its first use and kept.</summary>
    public BlockedWords BlockedWords => mBlockedWords ??= BlockedWords.Load();

    /// <summary>Replaces each blocked word in the text by as many "*" as it has characters.</summary>
    public string CheckKeyword(string strText) => BlockedWords.Mask(strText);
}
