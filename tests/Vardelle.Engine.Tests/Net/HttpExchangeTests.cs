/*
 * Runs HttpExchange against a loopback server, covering answers, failures, aborts, redirects,
 * limits and body readers. Send starts the work in the background, and its outcome stays hidden
 * until PumpCompleted or the owning world's RunFrame publishes it. A typical test starts a server,
 * configures an exchange before sending it, pumps until it is done and then asserts. PumpUntil
 * publishes while it waits and WaitUntil does not, which lets a test look at the moment between an
 * answer's arrival and its publication. InFlightCount is static, so waiting for it to reach zero
 * only means something while no other test is sending.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Vardelle.Engine.Tests.Net;

// Results are published by a process-wide pump, so these tests must not overlap with each other.
[CollectionDefinition(nameof(HttpExchangeCollection), DisableParallelization = true)]
public sealed class HttpExchangeCollection;

[Collection(nameof(HttpExchangeCollection))]
public sealed class HttpExchangeTests
{
    /// <summary>
    /// Pumps before testing the condition, so even a condition that already holds sees one pump.
    /// The time limit is checked last, so a result published by the final pass still counts.
    /// </summary>
    private static void PumpUntil(Func<bool> condition, int milliseconds = 10_000)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            HttpExchange.PumpCompleted();
            if (condition()) return;
            if (clock.ElapsedMilliseconds > milliseconds) throw new TimeoutException("condition not reached");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Never pumps, so finished exchanges keep showing their old state. Use it to wait for the
    /// server or the network side without publishing anything.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, int milliseconds = 10_000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > milliseconds) throw new TimeoutException("condition not reached");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Returns once the exchange is done in whatever way, failure included, so callers must check
    /// State themselves. It hands back the same instance so that a using declaration can wrap the
    /// call.
    /// </summary>
    private static HttpExchange SendAndWait(HttpExchange exchange)
    {
        exchange.Send();
        PumpUntil(() => exchange.IsDone);
        return exchange;
    }

    /// <summary>
    /// An error status is still an answer: 404 and 500 end as Completed with TransportFailed false,
    /// and the body is kept even when it is not the JSON its header claims.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"success\":true}")]
    [InlineData(404, "{\"success\":false,\"status\":404,\"error\":\"x\",\"error_code\":7}")]
    [InlineData(500, "<html><body>Internal error</body></html>")]
    public void AnyStatusCompletesWithItsBodyAndHeaders(int status, string body)
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, status, body,
            ("Content-Type", "application/json"), ("X-Multi", "a"), ("X-Multi", "b")));
        using var exchange = SendAndWait(new HttpExchange("GET", server.Url("/appie/x?app=friends")));

        Assert.Equal(HttpExchangeState.Completed, exchange.State);
        Assert.Equal(status, exchange.StatusCode);
        Assert.False(exchange.TransportFailed);
        Assert.Null(exchange.Error);
        Assert.Equal(body, Encoding.UTF8.GetString(exchange.Body));
        Assert.Equal("application/json", exchange.ResponseHeaders["content-type"]);
        // Header names are looked up without regard to case, and the two X-Multi lines are joined
        // with a comma and a space.
        Assert.Equal("a, b", exchange.ResponseHeaders["X-MULTI"]);
        // The bodies are plain ASCII, so the character count equals the byte count.
        Assert.Equal(body.Length.ToString(), exchange.ResponseHeaders["Content-Length"]);
        Assert.Equal("/appie/x?app=friends", Assert.Single(server.Requests).Target);
    }

    [Fact]
    public void PostSendsItsBodyAndHeaders()
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 200, "{}"));
        using var exchange = new HttpExchange("POST", server.Url("/appie/character_mail"));
        exchange.SetHeader("Content-Type", "application/json");
        exchange.SetHeader("Token", "tok");
        exchange.SetBody(Encoding.UTF8.GetBytes("{\"a\":1}"));
        SendAndWait(exchange);

        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal("tok", request.Headers["Token"]);
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(request.Body));
        Assert.False(request.Headers.ContainsKey("Cookie"));
    }

    [Fact]
    public void HeadReadsHeadersAndNoBody()
    {
        // The header announces 5000 bytes that are never sent. For a GET that would be a body cut
        // short, but an answer to HEAD has no body, so the exchange must complete without waiting
        // for one.
        using var server = new LoopbackServer(async (_, s) =>
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Length: 5000\r\nUpdate-Hash: abc\r\n\r\n")));
        using var exchange = new HttpExchange("HEAD", server.Url("/news/en"));
        exchange.SetHeader("Content-Type", "application/json");
        SendAndWait(exchange);

        Assert.Equal(HttpExchangeState.Completed, exchange.State);
        Assert.Equal("abc", exchange.ResponseHeaders["update-hash"]);
        Assert.Empty(exchange.Body);
        Assert.Equal("HEAD", Assert.Single(server.Requests).Method);
    }

    [Fact]
    public void ResultsStayInvisibleUntilPumped()
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 201, "done"));
        using var exchange = new HttpExchange("GET", server.Url());
        exchange.Send();
        // The request has reached the server and nothing is in flight any more, yet no pump has
        // run, so the answer is in but unpublished.
        WaitUntil(() => HttpExchange.InFlightCount == 0 && !server.Requests.IsEmpty);

        Assert.Equal(HttpExchangeState.InFlight, exchange.State);
        Assert.False(exchange.IsDone);
        Assert.Equal(0, exchange.StatusCode);
        Assert.Empty(exchange.Body);
        Assert.Empty(exchange.ResponseHeaders);

        // One pump publishes state, status, body and headers together.
        HttpExchange.PumpCompleted();
        Assert.Equal(HttpExchangeState.Completed, exchange.State);
        Assert.Equal(201, exchange.StatusCode);
        Assert.Equal("done", Encoding.UTF8.GetString(exchange.Body));
        Assert.Equal("4", exchange.ResponseHeaders["Content-Length"]);
    }

    [Fact]
    public void EachWorldSeesOnlyTheExchangesItSentAndAGoneWorldNeverSeesItsAnswers()
    {
        // Holds back the answer to /late until the world that asked for it has been disposed.
        var late = new TaskCompletionSource();
        using var server = new LoopbackServer(async (r, s) =>
        {
            if (r.Target == "/late") await late.Task;
            await LoopbackServer.Respond(s, 200, r.Target);
        });
        using var first = new World();
        using var a = new HttpExchange("GET", server.Url("/a"));
        a.Send();
        // The answer to /a must already be waiting when the second world runs its frame; otherwise
        // the check that a is still InFlight would prove nothing.
        WaitUntil(() => HttpExchange.InFlightCount == 0);
        using var second = new World();
        using var b = new HttpExchange("GET", server.Url("/b"));
        b.Send();
        WaitUntil(() => HttpExchange.InFlightCount == 0);

        // The second world's frame publishes its own answer only.
        second.RunFrame(0.016);
        Assert.Equal("/b", Encoding.UTF8.GetString(b.Body));
        Assert.Equal(HttpExchangeState.InFlight, a.State);
        first.RunFrame(0.016);
        Assert.Equal("/a", Encoding.UTF8.GetString(a.Body));

        // A world that is gone: an answer already in and one that comes later are both dropped.
        var gone = new World();
        // The two exchanges cover both sides of the disposal: the answer to /queued is in before
        // it, while /late is released only after it.
        using var queued = new HttpExchange("GET", server.Url("/queued"));
        queued.Send();
        WaitUntil(() => HttpExchange.InFlightCount == 0);
        using var later = new HttpExchange("GET", server.Url("/late"));
        later.Send();
        gone.Dispose();
        late.SetResult();
        // The four requests are /a, /b, /queued and /late, so the last one is known to have
        // reached the server.
        WaitUntil(() => server.Requests.Count == 4);
        // Even with the disposed world current again, a pump must publish neither answer, and a
        // frame of the living first world must not pick them up.
        gone.MakeCurrent();
        WaitUntil(() => HttpExchange.InFlightCount == 0);
        HttpExchange.PumpCompleted();
        first.RunFrame(0.016);
        Assert.Equal(HttpExchangeState.InFlight, queued.State);
        Assert.Equal(HttpExchangeState.InFlight, later.State);
        Assert.Empty(later.Body);
    }

    [Fact]
    public void RefusedConnectionFailsWithoutStatus()
    {
        // Nobody listens on the port, so no status line ever arrives and StatusCode stays 0. This
        // is how a caller can tell it from a connection lost midway, which keeps its status.
        using var exchange = SendAndWait(new HttpExchange("GET", $"http://127.0.0.1:{Vardelle.Tests.Shared.HeldPorts.Unused()}/"));

        Assert.Equal(HttpExchangeState.Failed, exchange.State);
        Assert.True(exchange.TransportFailed);
        Assert.Equal(0, exchange.StatusCode);
        Assert.False(string.IsNullOrEmpty(exchange.Error));
    }

    [Fact]
    public void ConnectionDroppedAfterHeadersFailsAndKeepsTheStatus()
    {
        // Promises 100 bytes but sends 11 before the connection ends. The status was already read
        // and is kept, while the partial body is thrown away rather than shown as if it were
        // whole.
        using var server = new LoopbackServer(async (_, s) =>
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nonly a part")));
        using var exchange = SendAndWait(new HttpExchange("GET", server.Url()));

        Assert.Equal(HttpExchangeState.Failed, exchange.State);
        Assert.True(exchange.TransportFailed);
        Assert.Equal(200, exchange.StatusCode);
        Assert.Empty(exchange.Body);
    }

    /// <summary>
    /// Abort and Dispose must have the same effect on an exchange that is still running.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAbortedExchangeReleasesItsConnectionAndNeverSeesALateAnswer(bool byDispose)
    {
        var closed = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, s) =>
        {
            // The server never answers, so this wait ends only when the client closes its side.
            // That makes closed a proof that the connection was released.
            await LoopbackServer.WaitForClientClose(s);
            closed.TrySetResult();
        });
        var exchange = new HttpExchange("GET", server.Url());
        exchange.Send();
        // Without this wait the abort could come before the request was sent, and there would be
        // no connection to see closing.
        WaitUntil(() => !server.Requests.IsEmpty);

        if (byDispose) exchange.Dispose(); else exchange.Abort();
        // The state changes inside the call itself, with no pump in between.
        Assert.Equal(HttpExchangeState.Aborted, exchange.State);
        WaitUntil(() => closed.Task.IsCompleted); // the server saw the connection close
        WaitUntil(() => HttpExchange.InFlightCount == 0);
        // Gives a leftover result several chances to overwrite the aborted state.
        for (var frame = 0; frame < 3; frame++) HttpExchange.PumpCompleted();

        Assert.Equal(HttpExchangeState.Aborted, exchange.State);
        Assert.True(exchange.IsDone);
        Assert.Equal(0, exchange.StatusCode);
        // An abort is the caller's own choice and is not reported as a transport failure, though
        // IsDone is true.
        Assert.False(exchange.TransportFailed);
        Assert.Empty(exchange.Body);
    }

    [Fact]
    public void AnAnswerThatArrivesAfterAbortIsNotSeen()
    {
        var answer = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, s) =>
        {
            await answer.Task;
            await LoopbackServer.Respond(s, 200, "late");
        });
        using var exchange = new HttpExchange("GET", server.Url());
        exchange.Send();
        WaitUntil(() => !server.Requests.IsEmpty);
        // The abort comes first and the server is released to answer only afterwards, so a
        // published result here would mean that a late answer can replace Aborted.
        exchange.Abort();
        answer.SetResult();
        WaitUntil(() => HttpExchange.InFlightCount == 0);
        HttpExchange.PumpCompleted();

        Assert.Equal(HttpExchangeState.Aborted, exchange.State);
        Assert.Empty(exchange.Body);
        Assert.Equal(0, exchange.StatusCode);
    }

    [Fact]
    public void AnExchangeThatTakesTooLongFailsAsTimedOut()
    {
        // The server only waits for the client to leave, so the 200 ms timeout is what ends the
        // exchange, well inside the 10 seconds that PumpUntil allows.
        using var server = new LoopbackServer((_, s) => LoopbackServer.WaitForClientClose(s));
        using var exchange = new HttpExchange("GET", server.Url()) { Timeout = TimeSpan.FromMilliseconds(200) };
        SendAndWait(exchange);

        Assert.Equal(HttpExchangeState.Failed, exchange.State);
        Assert.True(exchange.TransportFailed);
        Assert.Contains("Timed out", exchange.Error);
    }

    /// <summary>
    /// A null url stands for the working server's address, so that in those rows only the header is
    /// wrong: a line break in the value, which would start a new header line, or a space in the
    /// name.
    /// </summary>
    [Theory]
    [InlineData("not a url", null, null)]
    [InlineData("ftp://127.0.0.1/file", null, null)]
    [InlineData("/relative/path", null, null)]
    [InlineData(null, "Token", "a\r\nInjected: 1")]
    [InlineData(null, "Bad Name", "x")]
    public void BadInputFailsWithAMessageAndSendsNothing(string? url, string? headerName, string? headerValue)
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 200, "{}"));
        using var exchange = new HttpExchange("GET", url ?? server.Url());
        if (headerName != null) exchange.SetHeader(headerName, headerValue!);
        SendAndWait(exchange);

        Assert.Equal(HttpExchangeState.Failed, exchange.State);
        Assert.True(exchange.TransportFailed);
        Assert.StartsWith("Invalid", exchange.Error);
        // Leaves a wrongly sent request time to arrive before the server is checked for none.
        Thread.Sleep(50);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void SendingTwiceIsRefused()
    {
        // No server is needed: a Send that is bound to fail still uses up the exchange. Headers
        // are locked from then on as well.
        using var exchange = new HttpExchange("GET", "not a url");
        exchange.Send();
        Assert.Throws<InvalidOperationException>(exchange.Send);
        Assert.Throws<InvalidOperationException>(() => exchange.SetHeader("A", "b"));
    }

    [Fact]
    public void GetFollowsRedirectsButDropsItsHeadersAtAnotherOrigin()
    {
        using var other = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 200, "other"));
        // The chain is /first, then /second on the same server, then /third on the other one. The
        // second server listens on another port, which makes it another origin, so Token must
        // accompany the first two requests and be missing from the third.
        using var server = new LoopbackServer((r, s) => r.Target switch
        {
            "/first" => LoopbackServer.Respond(s, 302, "", ("Location", "/second")),
            "/second" => LoopbackServer.Respond(s, 301, "", ("Location", other.Url("/third"))),
            _ => LoopbackServer.Respond(s, 404, ""),
        });
        using var exchange = new HttpExchange("GET", server.Url("/first"));
        exchange.SetHeader("Token", "secret");
        SendAndWait(exchange);

        Assert.Equal(HttpExchangeState.Completed, exchange.State);
        Assert.Equal(200, exchange.StatusCode);
        Assert.Equal("other", Encoding.UTF8.GetString(exchange.Body));
        Assert.All(server.Requests, r => Assert.Equal("secret", r.Headers["Token"]));
        Assert.Equal(2, server.Requests.Count);
        Assert.False(Assert.Single(other.Requests).Headers.ContainsKey("Token"));
    }

    [Fact]
    public void PostReportsARedirectInsteadOfFollowingIt()
    {
        // For a POST the 302 is itself the result, with Location left for the caller to read. The
        // single request on the server shows that /elsewhere was not fetched.
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 302, "moved", ("Location", "/elsewhere")));
        using var exchange = new HttpExchange("POST", server.Url("/login"));
        exchange.SetBody([1]);
        SendAndWait(exchange);

        Assert.Equal(HttpExchangeState.Completed, exchange.State);
        Assert.Equal(302, exchange.StatusCode);
        Assert.Equal("/elsewhere", exchange.ResponseHeaders["Location"]);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void ManyExchangesInFlightAllComplete()
    {
        // The server echoes the target, so an answer handed to the wrong exchange shows up as a
        // wrong body.
        using var server = new LoopbackServer((r, s) => LoopbackServer.Respond(s, 200, r.Target));
        var exchanges = Enumerable.Range(0, 20).Select(i => new HttpExchange("GET", server.Url($"/{i}"))).ToList();
        exchanges.ForEach(e => e.Send());
        PumpUntil(() => exchanges.All(e => e.IsDone));

        for (var i = 0; i < exchanges.Count; i++)
            Assert.Equal($"/{i}", Encoding.UTF8.GetString(exchanges[i].Body));
        exchanges.ForEach(e => e.Dispose());
    }
    /// <summary>
    /// HTTP clients may quietly resend a request when a kept-alive connection turns out to be
    /// closed, and a resent POST could act twice. Each method is therefore tried on a new and on a
    /// reused connection, and must arrive once.
    /// </summary>
    [Theory]
    [InlineData("GET", false)]
    [InlineData("GET", true)]
    [InlineData("HEAD", false)]
    [InlineData("HEAD", true)]
    [InlineData("POST", false)]
    [InlineData("POST", true)]
    public void ARequestWhoseConnectionClosesUnansweredIsSentOnceAndFails(string method, bool reusedConnection)
    {
        // Each connection is kept alive for the answers it is given, then closed after one more request, unanswered.
        int answersPerConnection = reusedConnection ? 1 : 0, connections = 0;
        var arrived = new ConcurrentQueue<(int Connection, string Method, string Target)>();
        using var server = new LoopbackServer(async (request, stream) =>
        {
            int connection = Interlocked.Increment(ref connections);
            for (int answered = 0; ; answered++)
            {
                // Recorded before the decision to answer, so requests left unanswered are counted
                // too. With one answer per connection, /warm is answered and /lost ends the loop;
                // with none, /lost ends it at once.
                arrived.Enqueue((connection, request.Method, request.Target));
                if (answered == answersPerConnection) return;
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\n{}"u8.ToArray());
                request = await LoopbackServer.ReadRequest(stream);
            }
        });
        // Leaves an open connection behind for the next exchange to pick up.
        if (reusedConnection)
        {
            using var warm = SendAndWait(new HttpExchange("GET", server.Url("/warm")));
            Assert.Equal(200, warm.StatusCode);
        }
        using var exchange = new HttpExchange(method, server.Url("/lost"));
        if (method == "POST") exchange.SetBody("{}"u8.ToArray());
        SendAndWait(exchange);

        Assert.Equal(HttpExchangeState.Failed, exchange.State);
        Assert.True(exchange.TransportFailed);
        Assert.Equal(0, exchange.StatusCode);
        Assert.Contains("closed the connection without answering", exchange.Error);
        // Fails if /lost arrived twice, on whatever connection.
        var lost = Assert.Single(arrived, r => r.Target == "/lost");
        Assert.Equal(method, lost.Method);
        // Without this check the reused case could pass on a fresh connection and test nothing
        // new.
        if (reusedConnection) Assert.Equal(arrived.First().Connection, lost.Connection);
    }

    [Fact]
    public void AnAnswerEndedByClosingTheConnectionIsComplete()
    {
        // With neither a Content-Length nor chunked encoding, the close is what marks the end of
        // the body, so here it means success and not a lost connection.
        using var server = new LoopbackServer(async (_, s) =>
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\nread until close")));
        using var exchange = SendAndWait(new HttpExchange("GET", server.Url()));

        Assert.Equal(HttpExchangeState.Completed, exchange.State);
        Assert.Equal("read until close", Encoding.UTF8.GetString(exchange.Body));
    }

    /// <summary>
    /// A declared length can be refused from the headers alone, while a chunked body gives no total
    /// and has to be counted as it comes in.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyOverTheLimitFailsAfterItsStatusWithoutBeingReadWhole(bool declaredLength)
    {
        var body = new byte[400_000];
        using var server = new LoopbackServer(async (_, s) =>
        {
            try
            {
                if (declaredLength)
                {
                    await LoopbackServer.Respond(s, 200, body);
                    return;
                }
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\nTransfer-Encoding: chunked\r\n\r\n"));
                for (int i = 0; i < body.Length; i += 10_000)
                {
                    // Chunk sizes are written in hexadecimal: 2710 is 10,000, the length of the
                    // slice that follows.
                    await s.WriteAsync(Encoding.ASCII.GetBytes("2710\r\n"));
                    await s.WriteAsync(body.AsMemory(i, 10_000));
                    await s.WriteAsync("\r\n"u8.ToArray());
                }
                await s.WriteAsync("0\r\n\r\n"u8.ToArray());
            }
            catch (IOException)
            {
                // The client stopped reading and closed: what it refused is never sent.
            }
        });
        bool read = false;
        var exchange = new HttpExchange("GET", server.Url()) { MaxBodyBytes = 50_000 };
        // The reader must not run at all for a refused body, not even on the part that did arrive.
        exchange.ReadBodyWith(_ => read = true);
        using var _ = SendAndWait(exchange);

        Assert.Equal(HttpExchangeState.Failed, exchange.State);
        Assert.True(exchange.TransportFailed);
        Assert.Equal(200, exchange.StatusCode);
        Assert.False(read);
        Assert.Empty(exchange.Body);
        // With a declared length the refused size is the full 400,000. For chunks it is what had
        // been counted when reading stopped: above the limit of 50,000 but short of the whole.
        if (declaredLength) Assert.Equal(body.Length, exchange.RefusedBodyLength);
        else Assert.InRange(exchange.RefusedBodyLength, 50_001, body.Length - 1);
        Assert.Contains("larger than 50000 bytes", exchange.Error);
    }

    [Fact]
    public void A_reader_turns_the_body_into_its_result_off_the_pumping_thread_and_a_throwing_one_fails_the_exchange()
    {
        using var server = new LoopbackServer((r, s) => LoopbackServer.Respond(s, 200, r.Target == "/bad" ? "bad" : "good"));
        var pumping = Environment.CurrentManagedThreadId;
        // Starts as the pumping thread's id, so the NotEqual check below also fails if the reader
        // never runs.
        int readOn = pumping;
        var good = new HttpExchange("GET", server.Url("/good"));
        good.ReadBodyWith(bytes => { readOn = Environment.CurrentManagedThreadId; return Encoding.UTF8.GetString(bytes).ToUpperInvariant(); });
        var bad = new HttpExchange("GET", server.Url("/bad"));
        bad.ReadBodyWith(_ => throw new FormatException("not what the reader wants"));
        using var g = SendAndWait(good);
        using var b = SendAndWait(bad);

        Assert.Equal(HttpExchangeState.Completed, good.State);
        Assert.Equal("GOOD", good.ReadResult);
        // The reader's result takes the place of the raw bytes, so Body stays empty.
        Assert.Empty(good.Body);
        Assert.NotEqual(pumping, readOn);
        Assert.Equal(HttpExchangeState.Failed, bad.State);
        // The answer itself was fine, so its status is kept; the reader's exception turns the
        // exchange to Failed and its message ends up in Error.
        Assert.Equal(200, bad.StatusCode);
        Assert.Null(bad.ReadResult);
        Assert.Contains("not what the reader wants", bad.Error);
    }
}
