/*
 * Exercises interstitials, push tokens and analytics events on one server shared through the class
 * fixture. The interstitial test reads the public list and downloads some of its pictures. The
 * other two post as a client would, then read back through the admin endpoints what the server
 * stored. Because stored state outlives a test, the analytics test empties its store first and the
 * push-token test looks only at its own device id.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Vardelle.ReferenceServer.Tests;

public class InterstitialsPushAnalyticsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Interstitials_offer_real_pictures_of_both_orientations_for_every_platform()
    {
        var (status, body) = await server.SendAsync(HttpMethod.Get, server.Backend("1.0/get_interstitials?appId=friends&platform=2"));
        Wire.AssertSuccess(status, body);
        Assert.True(body.GetProperty("minutesBetweenViews").GetInt32() > 0);
        Assert.StartsWith(server.Host.BaseAddress.ToString(), body.GetProperty("playStore").GetString());
        var all = body.GetProperty("items").EnumerateArray().ToList();
        // One entry carries a malformed size on purpose, for the clients to skip.
        Assert.Single(all, i => i.GetProperty("size").GetString() == Interstitials.InterstitialEndpoints.MalformedSize);
        // The malformed entry has to be out before the sizes are split at the x and parsed:
        // "320x480" becomes [320, 480], width first.
        var items = all.Where(i => i.GetProperty("size").GetString() != Interstitials.InterstitialEndpoints.MalformedSize).ToList();
        // The request names platform 2, yet entries for 0, 1 and 2 must all come back, so a caller
        // has to pick out its own.
        Assert.Equal([0, 1, 2], items.Select(i => i.GetProperty("platform").GetInt32()).Distinct().Order());
        var sizes = items.Select(i => i.GetProperty("size").GetString()!.Split('x').Select(int.Parse).ToArray()).ToList();
        Assert.Contains(sizes, s => s[0] < s[1]);
        Assert.Contains(sizes, s => s[0] > s[1]);
        Assert.True(sizes.Select(s => $"{s[0]}x{s[1]}").Distinct().Count() >= 4);

        // The loop can't be empty: the check above proved that platforms 0 and 2 each have an
        // entry.
        foreach (var item in items.Where(i => i.GetProperty("platform").GetInt32() != 1).Take(3))
        {
            var png = await server.Http.GetByteArrayAsync(item.GetProperty("url").GetString());
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            var size = item.GetProperty("size").GetString()!.Split('x').Select(int.Parse).ToArray();
            // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and
            // 4-byte type, so the width stands at offset 16 and the height at 20, both big-endian.
            Assert.Equal(size[0], BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(size[1], BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }
    }

    [Fact]
    public async Task Push_tokens_are_kept_per_account_and_device()
    {
        var a = await server.LoginAsync("rider@example.com", device: "tablet");
        var b = await server.LoginAsync("friend@example.com", device: "tablet");
        // Order matters: the second token for a must replace its first, while b uses the same
        // device id under another account and must keep its own.
        foreach (var (c, token) in new[] { (a, "dG9rZW4tMQ=="), (a, "dG9rZW4tMg=="), (b, "b3RoZXI=") })
        {
            var (status, body) = await c.PostAsync("1.0/update_device_push_token", JsonSerializer.Serialize(new { platform_type = 3, push_token = token }));
            Wire.AssertSuccess(status, body);
        }
        var (_, bad) = await a.PostAsync("1.0/update_device_push_token", """{"platform_type":9,"push_token":"x"}""");
        Wire.AssertError(bad, 101);

        var (_, list) = await server.AdminAsync(HttpMethod.Get, "push-tokens");
        // ToDictionary throws on a repeated key, so a second row for one account on this device
        // fails the test here.
        var tablet = list.EnumerateArray().Where(t => t.GetProperty("device_id").GetString() == "tablet")
            .ToDictionary(t => t.GetProperty("email").GetString()!, t => t.GetProperty("push_token").GetString());
        Assert.Equal("dG9rZW4tMg==", tablet["rider@example.com"]);
        Assert.Equal("b3RoZXI=", tablet["friend@example.com"]);
    }

    [Fact]
    public async Task Analytics_events_are_stored_as_posted_and_a_bad_line_stores_nothing()
    {
        await server.AdminAsync(HttpMethod.Delete, "analytics");
        async Task<HttpStatusCode> Post(string lines)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Host.BaseAddress, "analytics/events"))
            {
                Content = new StringContent(lines, Encoding.UTF8, "application/x-ndjson"),
            };
            req.Headers.Add("Device-Id", "desk-1");
            using var res = await server.Http.SendAsync(req);
            return res.StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await Post("{\"name\":\"screen_view\",\"screen\":\"News\"}\n{\"name\":\"news_read\",\"articleId\":5101}\n"));
        // The first line is valid on its own; the list below must still lack "ok", which shows
        // that a post is stored whole or not at all.
        Assert.Equal(HttpStatusCode.BadRequest, await Post("{\"name\":\"ok\"}\nnot json\n"));

        var (_, events) = await server.AdminAsync(HttpMethod.Get, "analytics");
        var stored = events.EnumerateArray().ToList();
        Assert.Equal(["screen_view", "news_read"], stored.Select(e => e.GetProperty("event").GetProperty("name").GetString()));
        Assert.All(stored, e => Assert.Equal("desk-1", e.GetProperty("device_id").GetString()));
    }
}
