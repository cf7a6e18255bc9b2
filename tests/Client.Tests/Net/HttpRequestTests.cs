/*
 * Checks how request addresses are signed and how HTTP requests end, using a loopback server in
 * place of a remote one. The address tests compare the exact text: parameters sorted by name,
 * values percent-encoded, the ticket last. The request tests start a request, pump frames until a
 * callback has added a line to the shared outcome list, then compare that list with the request
 * lines the server recorded. The timeout is static state, so it is saved before each test and put
 * back afterwards.
 */
using System.Text;
using Client.Tests.Device;
using Engine.Net;
using Engine.SceneGraph;
using PemoClient;

namespace Client.Tests.Net;

public class SignedUrlTests
{
    // The digest text, as the address carries it.
    const string Ticket = "error:%20GamePlugins%20not%20found.%20";

    [Theory]
    [InlineData("", "http://h/r?&ticket=" + Ticket)]
    [InlineData("time=9|pos=p|dev=d|channel=c", "http://h/r?channel=c&dev=d&pos=p&time=9&ticket=" + Ticket)]
    [InlineData("b=x&y=z|a=1=2", "http://h/r?a=1%3D2&b=x%26y%3Dz&ticket=" + Ticket)]
    [InlineData("dev=pc#1|pos=50% +1|nick=小明", "http://h/r?dev=pc%231&nick=%E5%B0%8F%E6%98%8E&pos=50%25%20%2B1&ticket=" + Ticket)]
    [InlineData("B=1|a=2", "http://h/r?a=2&B=1&ticket=" + Ticket)] // by the culture's order, not by character code
    public void Parameters_are_sorted_by_name_percent_encoded_and_closed_by_the_ticket(string pairs, string want)
    {
        using var w = new DeviceWorld("{\"HttpSecretkey\":\"0123456789abcdef0123456789abcdef\"}");
        var map = new Dictionary<string, string>();
        // Cuts each pair at its first '=', so "a=1=2" gives the name a and the value "1=2". An
        // empty string gives no pairs, and the address then goes straight from '?' to "&ticket=".
        foreach (var p in pairs.Split('|', StringSplitOptions.RemoveEmptyEntries)) { int i = p.IndexOf('='); map[p[..i]] = p[(i + 1)..]; }
        Assert.Equal(want, GameTool.CalculateGetUrl("http://h/r", map));
        Assert.Equal("0123456789abcdef0123456789abcdef", GameTool.HttpSecretkey);
    }

    [Fact]
    public void The_signing_key_has_no_built_in_value() { using var w = new DeviceWorld("{}"); Assert.Equal("", GameTool.HttpSecretkey); }
}

public class HttpRequestTests : IDisposable
{
    readonly DeviceWorld mWorld = new();
    readonly LoopbackHttpServer mServer = new();
    /// <summary>
    /// Done and Add lock this list, so a callback may add to it from another thread while the test
    /// polls.
    /// </summary>
    readonly List<string> mOutcome = new();
    /// <summary>
    /// Read before any test changes it; without the restore in Dispose, the half second set by the
    /// failure test would carry over to later tests.
    /// </summary>
    readonly float mTimeout = HttpRequest.TimeoutSeconds;

    public HttpRequestTests()
    {
        var runner = new SceneObject("runner").AddComponent<RoutineOwner>();
        // Routines handed to the client's hook run on this component, so they advance with the
        // scene's frames. The world's field initialiser has already run by now, so the runner
        // belongs to the fresh scene.
        AppInterface.StartCoroutine = r => runner.StartRoutine(r);
    }

    public void Dispose()
    {
        HttpRequest.TimeoutSeconds = mTimeout;
        mServer.Dispose();
        mWorld.Dispose();
    }

    bool Done() { lock (mOutcome) return mOutcome.Count > 0; }
    void Add(string s) { lock (mOutcome) mOutcome.Add(s); }

    [Fact]
    public void Signed_get_reaches_the_server_encoded_and_the_body_comes_back()
    {
        var url = GameTool.CalculateGetUrl(mServer.Root + "/info", new() { ["time"] = "1", ["channel"] = "a&b" });
        // The cast picks the overload that hands over raw bytes; the script form, HttpLuaCallBack,
        // hands over text.
        HttpRequest.CreateGetRequest(url, (HttpSuccessCallBack)(d => Add("ok " + Encoding.UTF8.GetString(d))), m => Add("fail " + m));
        Assert.True(mWorld.Pump(Done));
        Assert.Equal(new[] { "ok 好的 ok" }, mOutcome);
        // Time was added before channel, yet channel comes first on the wire: the sorted order is
        // what is sent.
        Assert.Equal("GET /info?channel=a%26b&time=1&ticket=error:%20GamePlugins%20not%20found.%20 HTTP/1.1", mServer.RequestLines[0]);
    }

    // A value that would change the request's meaning if it went out as it stands: the server reads back exactly what was signed.
    [Theory]
    [InlineData("pc#1")]
    [InlineData("50%")]
    [InlineData("a+b")]
    [InlineData("a&pos=9")]
    [InlineData("小 明")]
    [InlineData("x?y;z")]
    public void The_server_receives_the_values_that_were_signed(string dev)
    {
        var vals = new Dictionary<string, string> { ["dev"] = dev, ["pos"] = "1" };
        HttpRequest.CreateGetRequest(GameTool.CalculateGetUrl(mServer.Root + "/info", vals), (HttpSuccessCallBack)(_ => Add("ok")), m => Add("fail " + m));
        Assert.True(mWorld.Pump(Done));
        Assert.Equal(new[] { "ok" }, mOutcome);
        var line = mServer.RequestLines[0];
        // A request line reads "GET path?query HTTP/1.1"; the query lies between the first '?' and
        // the last " HTTP/".
        var query = line[(line.IndexOf('?') + 1)..line.LastIndexOf(" HTTP/", StringComparison.Ordinal)];
        // Splits before decoding, as the server side must. Had the '&' in "a&pos=9" gone out raw,
        // there would be two pos entries and ToDictionary would throw on the duplicate.
        var received = query.Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => Uri.UnescapeDataString(p[0]), p => Uri.UnescapeDataString(p[1]));
        Assert.Equal(new Dictionary<string, string> { ["dev"] = dev, ["pos"] = "1", ["ticket"] = GameTool.DigestText }, received);
    }

    [Fact]
    public void Script_forms_hand_text_and_a_form_post_is_url_encoded()
    {
        HttpRequest.CreateGetRequest(mServer.Root + "/a", (HttpLuaCallBack)(t => Add("text " + t)), (HttpLuaCallBack)(m => Add("fail " + m)));
        Assert.True(mWorld.Pump(Done));
        var form = new WebForm();
        form.AddField("name", "小 明");
        form.AddField("n", 3);
        HttpRequest.CreatePostRequest(mServer.Root + "/p", form, (HttpLuaCallBack)(t => Add("post " + t)), (HttpLuaCallBack)(m => Add("fail " + m)));
        // Waits for a count of two, because Done is already true from the first request.
        Assert.True(mWorld.Pump(() => mOutcome.Count == 2));
        Assert.Equal(new[] { "text 好的 ok", "post 好的 ok" }, mOutcome);
        // A form body writes a blank as '+', where the signed address writes %20.
        Assert.Contains("BODY name=%E5%B0%8F+%E6%98%8E&n=3", mServer.RequestLines);
    }

    /// <summary>
    /// A null error means that the wording is not fixed; then only the "fail " prefix and the log
    /// line are checked.
    /// </summary>
    [Theory]
    [InlineData(HttpFault.NotFound, "HTTP/1.1 404 Not Found")]
    [InlineData(HttpFault.Stall, "Request timeout")]
    [InlineData(HttpFault.ShortBody, null)]
    public void Failures_are_logged_then_reach_the_failure_callback_once(HttpFault fault, string error)
    {
        mServer.Fault = fault;
        HttpRequest.TimeoutSeconds = 0.5f;
        string url = mServer.Root + "/x";
        HttpRequest.CreateGetRequestRawData(url, d => Add("ok"), m => Add("fail " + m));
        Assert.True(mWorld.Pump(Done));
        // The condition never holds, so this pumps on for 0.2 s and gives a second callback the
        // chance to show up.
        mWorld.Pump(() => false, 0.2);
        var fail = Assert.Single(mOutcome);
        Assert.StartsWith("fail ", fail);
        if (error != null) Assert.Equal("fail " + error, fail);
        // Dropping the five characters of "fail " leaves the bare message, which must be the one
        // that was logged.
        Assert.Contains("Http Failed:" + url + " \nMsg: " + fail[5..], mWorld.Errors);
    }

    [Fact]
    public void Both_callbacks_must_be_given()
    {
        // The routine is never run here, so the null check has to happen in the call itself and
        // not at the first step.
        Assert.Throws<ArgumentNullException>(() => HttpRequest.CreateGetRequestItor(mServer.Root, null, m => { }));
        Assert.Throws<ArgumentNullException>(() => HttpRequest.CreatePostRequest(mServer.Root, new WebForm(), d => { }, (HttpFailCallBack)null));
        Assert.Empty(mServer.RequestLines);
    }

    [Fact]
    public void A_longer_body_than_announced_gives_the_announced_bytes_and_the_routine_form_runs_inside_another()
    {
        mServer.Fault = HttpFault.LongBody;
        var owner = new SceneObject("owner").AddComponent<RoutineOwner>();
        owner.StartRoutine(Outer());
        Assert.True(mWorld.Pump(() => mOutcome.Count == 2));
        Assert.Equal(new[] { "inner 好的 ok", "after" }, mOutcome);

        System.Collections.IEnumerator Outer()
        {
            // Yielding the inner routine holds the outer one until the request has ended, so
            // "inner" must come before "after".
            yield return HttpRequest.CreateGetRequestItor(mServer.Root + "/v", d => Add("inner " + Encoding.UTF8.GetString(d)), m => Add("fail " + m));
            Add("after");
        }
    }

    /// <summary>
    /// An empty component that exists to host routines.
    /// </summary>
    public sealed class RoutineOwner : Component { }
}
