using System.Text.Json;
using AccountServer;
using Engine.Storage;
using Engine.Timing;
using PemoClient;

namespace Desktop.Tests.Journey;

/// <summary>
/// An account server on a free port over its own folder, and a verified adult of it logged in on
/// the device, as the log-in leaves it; a visit's test adds its own profile values.
/// </summary>
internal sealed class AccountVisit : IDisposable
{
    public readonly string Folder;
    public readonly AccountServerHost Server;
    readonly string mName, mPassword;

    public AccountVisit(string name, string password)
    {
        mName = name; mPassword = password;
        Folder = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Folder);
        // The server reckons ages from the clock the visit sets, never from the machine's date.
        Server = AccountServerHost.Start(0, Path.Combine(Folder, "accounts.db"), today: () => Time.Now);
    }

    public void Dispose()
    {
        Server.Dispose();
        Preferences.Close();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
        // The world's own temporary folder, made by the reset in LoggedIn.
        try { if (Headless.Folder != null) Directory.Delete(Headless.Folder, true); } catch (IOException) { }
    }

    public string Post(string request, object body)
    {
        using var http = new HttpClient();
        var content = new StringContent(JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json");
        return http.PostAsync(Server.BaseUrl + request, content).Result.Content.ReadAsStringAsync().Result;
    }

    /// <summary>The profile the server holds for the account.</summary>
    public JsonElement ServerProfile()
    {
        using var doc = JsonDocument.Parse(Post("GetContent", new { user_name = mName, pwd = mPassword }));
        var text = doc.RootElement.GetProperty("data").GetProperty("content").GetString();
        return JsonDocument.Parse(string.IsNullOrEmpty(text) ? "{}" : text).RootElement.Clone();
    }

    /// <summary>A fresh world over the visit's data folder with the account registered and logged in.</summary>
    public void LoggedIn(string id, string nick)
    {
        DesktopKit.NewProcessState(Folder, wipe: true);
        Assert.Contains("\"code\":0", Post("Reg", new { user_name = mName, pwd = mPassword }));
        Preferences.SetString("userName", mName);
        ProtectedStore.SetString(UserDataManager.PasswordKey, mPassword);
        Preferences.SetString("id", id);
        Preferences.SetString("nick", nick);
        Preferences.SetInt("verified", 1);
        Preferences.SetInt("age", 30);
        Preferences.SetInt("item2_0", 1);
        Preferences.SetInt("item3_0", 1);
    }
}
