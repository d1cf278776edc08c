/*
 * Runs APIManager's object, array and HEAD requests over loopback HTTP and checks both what
 * reaches the server and which callbacks come back. A typical test starts a backend, calls Start
 * for a settled app with an Outcomes recorder, sends, then steps frames until the routine's handle
 * is done, because callbacks run as part of that stepping. Outcomes.Calls keeps the calls in
 * order, so comparing the whole list also proves that no extra callback ran.
 */
using System.Text;
using System.Text.Json;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests;

/// <summary>
/// Without fields it gives the body {} in a POST and no query in a GET.
/// </summary>
public class EmptyRequest : APIRequest { }

/// <summary>
/// Mixes field types to show what a GET query takes: string and int fields go in, a null string
/// becomes an empty value, and the bool and long fields are left out. The defaults give
/// appId=friends&amp;platform=2&amp;absent=.
/// </summary>
public class QueryRequest : APIRequest
{
    public string appId = "friends";
    public int platform = 2;
    public bool skipped = true;
    public string? absent;
    public long alsoSkipped = 5;
}

public class NameRequest : APIRequest
{
    public string name = "";
    public int count;
    /// <summary>
    /// A property, so it must not be sent; the body test expects only the fields name and count.
    /// </summary>
    public string Computed => "not on the wire";
}

/// <summary>
/// Adds two fields to those of APIResponse. A field that the answer leaves out keeps its initial
/// value, so a status of -1000 in the tests means that none was received.
/// </summary>
public class NamedResponse : APIResponse
{
    public string? name;
    public int id;
}

/// <summary>Everything the callbacks of one request said, in order.</summary>
public sealed class Outcomes
{
    public readonly List<string> Calls = new();
    public NamedResponse? Response;
    public NamedResponse[]? Array;
    public Dictionary<string, string>? Headers;
    public ErrorType Error;
    public string? ErrorBody;

    /// <summary>
    /// The Complete and Fail overloads differ only in parameter types, so seen.Complete and
    /// seen.Fail bind to the right one for object, array and HEAD requests alike.
    /// </summary>
    public void Complete(NamedResponse r) { Calls.Add("complete"); Response = r; }
    public void Complete(NamedResponse[] a) { Calls.Add("complete"); Array = a; }
    public void Complete(Dictionary<string, string> h) { Calls.Add("complete"); Headers = h; }
    /// <summary>
    /// The record is filled for a Status error and null for a JSON or NoConnection one.
    /// </summary>
    public void Fail(ErrorType e, NamedResponse? r) { Calls.Add("error:" + e); Error = e; Response = r; }
    public void Fail(ErrorType e, string? body) { Calls.Add("error:" + e); Error = e; ErrorBody = body; }
    public void Fail(ErrorType e) { Calls.Add("error:" + e); Error = e; }
    /// <summary>
    /// Shares the list with the request's own callbacks, so tests can check that the general error
    /// comes after them.
    /// </summary>
    public void General(ErrorType e) => Calls.Add("general:" + e);
}

public class ApiManagerTests
{
    /// <summary>
    /// Gives an app whose startup traffic is over, and a recorder attached only then, so a general
    /// error from the main scene's own requests cannot land in Calls. The caller must dispose the
    /// app.
    /// </summary>
    private static (AppHarness app, Outcomes seen) Start()
    {
        var app = new AppHarness(SceneNames.Main);
        // The main scene asks for its promotional pictures and the news as it starts; these tests hear only their own exchanges.
        app.Step(3);
        app.StepUntil(() => HttpExchange.InFlightCount == 0 && !app.Get<NewsManager>().IsLoading);
        app.Step(3);
        var seen = new Outcomes();
        app.Api.RegisterOnGeneralError(seen.General);
        return (app, seen);
    }

    /// <summary>
    /// The request type argument is the base class APIRequest, yet the tests expect the fields of
    /// derived records on the wire, so the manager has to read them from the runtime type.
    /// </summary>
    private static RoutineHandle Send(AppHarness app, Outcomes seen, string url, APIRequest req, string method = APIManager.Post,
        IReadOnlyDictionary<string, string>? extra = null) =>
        app.Api.Request<APIRequest, NamedResponse>(url, req, seen.Complete, seen.Fail, method, extra);

    [Fact]
    public void IdentityHeadersTravelOnlyWithAToken()
    {
        using var server = TestBackend.Answering(200, "{\"success\":true}");
        var (app, seen) = Start();
        using var _ = app;
        var api = app.Api;

        // Each request is stepped to its end before the next is sent, so the server's list has
        // them in this order: anonymous, signed in, signed out.
        app.StepUntil(Send(app, seen, server.Url(), new EmptyRequest()));
        api.LogIn("tok-1");
        app.StepUntil(Send(app, seen, server.Url(), new NameRequest { name = "Åsa", count = 3 },
            extra: new Dictionary<string, string> { ["Update-Hash"] = "h1" }));
        api.LogOut();
        app.StepUntil(app.Api.RequestHead(server.Url("/feed"), seen.Complete, seen.Fail));

        var requests = server.Requests.ToArray();
        Assert.Equal(3, requests.Length);

        var anonymous = requests[0];
        Assert.Equal("POST", anonymous.Method);
        Assert.Equal("application/json", anonymous.Headers["Content-Type"]);
        Assert.Equal("{}", anonymous.Body);
        Assert.False(anonymous.Headers.ContainsKey("Device-Id"));
        Assert.False(anonymous.Headers.ContainsKey("Token"));

        var signedIn = requests[1];
        Assert.Equal(api.DeviceID, signedIn.Headers["Device-Id"]);
        // The header carries the MD5 of the platform's device identifier, not the identifier
        // itself.
        Assert.Equal(MD5.Calculate(AppHarness.DeviceId), signedIn.Headers["Device-Id"]);
        Assert.Equal("tok-1", signedIn.Headers["Token"]);
        Assert.Equal("h1", signedIn.Headers["Update-Hash"]);
        using (var body = JsonDocument.Parse(signedIn.Body))
        {
            // Comparing the full list of names fixes the field order and shows that Computed stays
            // out.
            Assert.Equal(["name", "count"], body.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal("Åsa", body.RootElement.GetProperty("name").GetString());
        }

        var head = requests[2];
        Assert.Equal("HEAD", head.Method);
        Assert.False(head.Headers.ContainsKey("Token"));
        Assert.Equal(["complete", "complete", "complete"], seen.Calls);
    }

    [Fact]
    public void PostBodiesAreUtf8WithLettersAsTheyAre()
    {
        using var server = TestBackend.Answering(200, "{\"success\":true}");
        var (app, seen) = Start();
        using var _ = app;

        // Only the quote and the control character need escaping in JSON. The Cyrillic, the emoji
        // and the characters <>&'+ must arrive unescaped.
        app.StepUntil(Send(app, seen, server.Url(), new NameRequest { name = "Привет, Åsa! 🐎 <>&'+\" \u0001" }));

        const string expected = "{\"name\":\"Привет, Åsa! 🐎 <>&'+\\\" \\u0001\",\"count\":0}";
        var request = Assert.Single(server.Requests);
        Assert.Equal(expected, request.Body);
        // The length counts bytes, not characters: the six letters of Привет take 12 bytes and the
        // emoji takes 4.
        Assert.Equal(Encoding.UTF8.GetByteCount(expected).ToString(), request.Headers["Content-Length"]);
    }

    [Fact]
    public void GetSendsTheRecordAsItsQuery()
    {
        using var server = TestBackend.Answering(200, "{\"success\":true}");
        var (app, seen) = Start();
        using var _ = app;

        app.StepUntil(Send(app, seen, server.Url("/appie/offers"), new QueryRequest(), APIManager.Get));
        app.StepUntil(Send(app, seen, server.Url("/appie/offers"), new EmptyRequest(), APIManager.Get));
        app.StepUntil(Send(app, seen, server.Url("/appie/offers"), new NameRequest { name = "a&b=c d", count = -4 }, APIManager.Get));

        var requests = server.Requests.ToArray();
        Assert.Equal("/appie/offers?appId=friends&platform=2&absent=", requests[0].Target);
        // No fields means not even a trailing question mark.
        Assert.Equal("/appie/offers", requests[1].Target);
        // Values are escaped, so a value can never add a parameter of its own.
        Assert.Equal("/appie/offers?name=a%26b%3Dc%20d&count=-4", requests[2].Target);
        Assert.All(requests, r =>
        {
            Assert.Equal("GET", r.Method);
            Assert.Equal("", r.Body);
            Assert.False(r.Headers.ContainsKey("Content-Type"));
        });
    }

    /// <summary>
    /// The rows fit one rule: a readable object completes if success is true or status is 0, and is
    /// a Status error otherwise. So {} fails even with HTTP 200, since success stays false and
    /// status stays -1000. A null field counts as absent. A field of the wrong type, or a body
    /// whose first character is not an opening brace, even just a leading space, is a JSON error.
    /// The 0 in the JSON rows is not checked.
    /// </summary>
    public static TheoryData<int, string, string, int> ObjectAnswers => new()
    {
        // status, body, expected call, expected status field
        { 200, "{\"success\":true,\"status\":5,\"name\":\"n\",\"extra\":{\"deep\":[1,2]}}", "complete", 5 },
        { 200, "{\"success\":false,\"status\":0}", "complete", 0 },
        { 500, "<html><body>Internal Server Error</body></html>", "error:JSON", 0 },
        { 404, "{\"success\":false,\"status\":404,\"error\":\"x\",\"error_code\":7}", "error:Status", 404 },
        { 200, "{}", "error:Status", -1000 },
        { 200, "{\"success\":true,\"status\":null,\"id\":null,\"name\":null,\"error\":null}", "complete", -1000 },
        { 200, "{\"success\":\"yes\"}", "error:JSON", 0 },
        { 200, "[{\"success\":true}]", "error:JSON", 0 },
        { 200, " {\"success\":true}", "error:JSON", 0 },
        { 200, "", "error:JSON", 0 },
    };

    [Theory]
    [MemberData(nameof(ObjectAnswers))]
    public void ObjectAnswersAreJudgedByTheirBody(int status, string body, string expected, int statusField)
    {
        using var server = TestBackend.Answering(status, body);
        var (app, seen) = Start();
        using var _ = app;

        app.StepUntil(Send(app, seen, server.Url(), new EmptyRequest()));

        // A single entry also shows that JSON and Status errors do not raise the general error.
        Assert.Equal([expected], seen.Calls);
        if (expected is "complete" or "error:Status")
            Assert.Equal(statusField, seen.Response!.status);
        else
            Assert.Null(seen.Response);
    }

    [Fact]
    public void AStatusFailureCarriesTheRecord()
    {
        using var server = TestBackend.Answering(404, "{\"success\":false,\"status\":404,\"error\":\"x\",\"error_code\":7}");
        var (app, seen) = Start();
        using var _ = app;

        app.StepUntil(Send(app, seen, server.Url(), new EmptyRequest()));

        Assert.Equal(ErrorType.Status, seen.Error);
        // AsString puts error_code in brackets before the error text; a new record has code 0 and
        // no text.
        Assert.Equal("[7] x", seen.Response!.AsString());
        Assert.Equal("[0] ", new APIResponse().AsString());
        Assert.Null(seen.Response.name); // absent: still its initial value
    }

    /// <summary>
    /// An element that has error_code fails the whole array even when the code is 0, so its
    /// presence decides and not its value. In the error rows a JSON body comes back wrapped as
    /// {"data":...}, while plain text comes back as it was.
    /// </summary>
    public static TheoryData<string, string, string?> ArrayAnswers => new()
    {
        // body, expected call, expected error body
        { "[]", "complete", null },
        { "[{\"id\":1,\"name\":\"a\"},{\"id\":2}]", "complete", null },
        { "{\"success\":false,\"error_code\":3}", "error:JSON", "{\"data\":{\"success\":false,\"error_code\":3}}" },
        { "[{\"id\":1,\"error_code\":0}]", "error:JSON", "{\"data\":[{\"id\":1,\"error_code\":0}]}" },
        { "[{\"id\":\"one\"}]", "error:JSON", "{\"data\":[{\"id\":\"one\"}]}" },
        { "Service Unavailable", "error:JSON", "Service Unavailable" },
    };

    [Theory]
    [MemberData(nameof(ArrayAnswers))]
    public void ArrayAnswers_(string body, string expected, string? errorBody)
    {
        using var server = TestBackend.Answering(200, body);
        var (app, seen) = Start();
        using var _ = app;

        app.StepUntil(app.Api.RequestArray<EmptyRequest, NamedResponse>(server.Url(), new EmptyRequest(), seen.Complete, seen.Fail));

        Assert.Equal([expected], seen.Calls);
        Assert.Equal(errorBody, seen.ErrorBody);
        if (expected == "complete")
        {
            // Parsed separately from the app's own reader, to get the expected number of elements.
            var parsed = JsonSerializer.Deserialize<JsonElement>(body);
            Assert.Equal(parsed.GetArrayLength(), seen.Array!.Length);
            if (seen.Array.Length > 0) Assert.Equal([1, 2], seen.Array.Select(e => e.id));
            // The elements carry no status, so each keeps the initial -1000.
            Assert.All(seen.Array, e => Assert.Equal(-1000, e.status));
        }
    }

    [Fact]
    public void HeadGivesTheResponseHeaders()
    {
        using var server = new TestBackend(_ => new Reply(200, "ignored") { Headers = { ["Update-Hash"] = "abc" } });
        var (app, seen) = Start();
        using var _ = app;
        app.Api.LogIn("tok");

        app.StepUntil(app.Api.RequestHead(server.Url("/news"), seen.Complete, seen.Fail));

        Assert.Equal(["complete"], seen.Calls);
        // Sent as Update-Hash but looked up in lower case: finding a header must not depend on how
        // the server spells it.
        Assert.Equal("abc", seen.Headers!["update-hash"]);
        var request = Assert.Single(server.Requests);
        // HEAD carries the content type although it has no body, unlike GET.
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal("tok", request.Headers["Token"]);
    }

    public static TheoryData<string> Flavours => new() { "object", "array", "head" };

    /// <summary>
    /// Sends the same kind of call in one of three forms. The method argument has no effect on the
    /// head form.
    /// </summary>
    private static RoutineHandle SendFlavour(AppHarness app, Outcomes seen, string flavour, string url, string method = APIManager.Post) => flavour switch
    {
        "object" => Send(app, seen, url, new EmptyRequest(), method),
        "array" => app.Api.RequestArray<EmptyRequest, NamedResponse>(url, new EmptyRequest(), seen.Complete, seen.Fail, method),
        _ => app.Api.RequestHead(url, seen.Complete, seen.Fail),
    };

    [Theory]
    [MemberData(nameof(Flavours))]
    public void ConnectionRefusedIsNoConnectionThenTheGeneralError(string flavour)
    {
        var (app, seen) = Start();
        using var _ = app;
        var url = $"http://127.0.0.1:{Vardelle.Tests.Shared.HeldPorts.Unused()}/appie/test";

        app.StepUntil(SendFlavour(app, seen, flavour, url));

        // The request's own error callback runs first, then the general one with the same error.
        Assert.Equal(["error:NoConnection", "general:NoConnection"], seen.Calls);
        Assert.Null(seen.Response);
        Assert.Null(seen.ErrorBody);
    }

    [Theory]
    [MemberData(nameof(Flavours))]
    public void AGetOrHeadWhoseConnectionClosesUnansweredIsSentOnceAndIsNoConnection(string flavour)
    {
        using var server = new UnansweringServer();
        var (app, seen) = Start();
        using var _ = app;

        app.StepUntil(SendFlavour(app, seen, flavour, server.Url(), APIManager.Get));

        Assert.Equal(["error:NoConnection", "general:NoConnection"], seen.Calls);
        // A silent resend by the HTTP layer would show here as a second request.
        Assert.Single(server.Requests);
    }

    [Theory]
    [MemberData(nameof(Flavours))]
    public void AnAnswerAfterTheDeadlineIsNeverSeen(string flavour)
    {
        // Holds the answer back until the test releases it, so the deadline passes while the
        // server already has the request.
        var release = new TaskCompletionSource();
        using var server = new TestBackend(async _ =>
        {
            await release.Task;
            return new Reply(200, "{\"success\":true}");
        });
        var (app, seen) = Start();
        using var _ = app;

        var handle = SendFlavour(app, seen, flavour, server.Url());
        // The timeout must hit a request that was really delivered. StepUntil keeps the frame
        // clock at most about five seconds ahead of real time, so this short wait does not use up
        // the 10 seconds.
        app.StepUntil(() => !server.Requests.IsEmpty, what: "request received");
        app.Step();
        Assert.Empty(seen.Calls);

        // One long frame: the real-time clock passes the 10-second deadline.
        app.Host.StepOnce(10.1);
        Assert.True(handle.IsDone);
        Assert.Equal(["error:NoConnection", "general:NoConnection"], seen.Calls);

        // From here a late answer gets its chance to do harm: the server writes it, the exchange
        // ends, and a further 0.1 seconds of frames would run any callback it caused. The list
        // must stay as it was.
        release.SetResult();
        app.StepUntil(() => server.Answered == 1, what: "late answer written");
        app.StepUntil(() => HttpExchange.InFlightCount == 0, what: "exchange released");
        app.StepFor(0.1);
        Assert.Equal(["error:NoConnection", "general:NoConnection"], seen.Calls);
    }

    [Fact]
    public void JustBeforeTheDeadlineTheRequestStillWaits()
    {
        var release = new TaskCompletionSource();
        using var server = new TestBackend(async _ =>
        {
            await release.Task;
            return new Reply(200, "{\"success\":true}");
        });
        var (app, seen) = Start();
        using var _ = app;

        var handle = Send(app, seen, server.Url(), new EmptyRequest());
        // One frame of 9.9 seconds stays just under the 10-second deadline, so neither success nor
        // an error may be reported yet.
        app.Host.StepOnce(9.9);
        Assert.Empty(seen.Calls);
        release.SetResult();
        // Let the answer arrive in real time only, so the virtual clock stays short of the deadline.
        Assert.True(SpinWait.SpinUntil(() => HttpExchange.InFlightCount == 0, TimeSpan.FromSeconds(10)));
        // One ordinary frame is enough to pick up the finished exchange and run its callback.
        app.Step();
        Assert.True(handle.IsDone);
        Assert.Equal(["complete"], seen.Calls);
    }

    [Fact]
    public void ABodyCutShortAfterTheStatusIsHttpWithoutTheGeneralError()
    {
        // The status line arrives but the connection ends in the middle of the body. That is an
        // Http error for this request alone, whereas a connection that closes with no answer at
        // all is NoConnection and also raises the general error.
        using var server = new TestBackend(_ => new Reply(200, "{\"success\":", CutShort: true));
        var (app, seen) = Start();
        using var _ = app;

        app.StepUntil(Send(app, seen, server.Url(), new EmptyRequest()));

        Assert.Equal(["error:Http"], seen.Calls);
    }

    [Fact]
    public void TheTokenIsReadWhenTheExchangeIsBuilt()
    {
        using var server = TestBackend.Answering(200, "{\"success\":true}");
        var (app, seen) = Start();
        using var _ = app;
        app.Api.LogIn("first");

        var handle = Send(app, seen, server.Url(), new EmptyRequest());
        // No frame is stepped between Send and this login, so seeing "first" on the server proves
        // that the headers are fixed during the Send call itself.
        app.Api.LogIn("second");
        app.StepUntil(handle);

        Assert.Equal("first", Assert.Single(server.Requests).Headers["Token"]);
    }
}
