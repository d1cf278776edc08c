/*
 * Checks the helpers behind the backend calls: the MD5 digest, Base64 in its plain and URL-safe
 * forms, the device identifier and the initial values of response records. The digest and Base64
 * tests compare with fixed texts or with the framework's own encoder. The device identifier test
 * opens a World before it sets the platform's id source.
 */
using vardelle;

namespace Vardelle.App.Tests;

public class BackendHelpersTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void Md5IsLowerCaseHex(string? input, string expected) => Assert.Equal(expected, MD5.Calculate(input));

    /// <summary>
    /// 0xfb 0xff 0xbf splits into the six-bit values 62, 63, 62, 63, just the two symbols that
    /// differ between the alphabets. 0xfb 0xff leaves 62, 63, 60 and one padding sign, which stays
    /// in the URL-safe form too.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xfb, 0xff, 0xbf }, false, "+/+/")]
    [InlineData(new byte[] { 0xfb, 0xff, 0xbf }, true, "-_-_")]
    [InlineData(new byte[] { 0xfb, 0xff }, true, "-_8=")]
    [InlineData(new byte[] { 0xff }, true, "_w==")]
    public void Base64UrlSafeSwapsTheTwoSymbolsAndKeepsPadding(byte[] bytes, bool urlsafe, string expected)
    {
        Assert.Equal(expected, Base64.Encode(bytes, urlsafe));
        Assert.Equal(bytes, Base64.Decode(expected, urlsafe));
    }

    [Fact]
    public void Base64OfTextUsesUtf8()
    {
        var encoded = Base64.Encode("tök?>", true);
        Assert.Equal(Convert.ToBase64String("tök?>"u8.ToArray()).Replace('/', '_').Replace('+', '-'), encoded);
        Assert.Equal("tök?>", Base64.DecodeAsString(encoded, true));
    }

    [Fact]
    public void DeviceIdIsTheDigestOfThePlatformIdOrOfARandomNumber()
    {
        using var world = new Vardelle.Engine.World();
        PlatformServices.DeviceId = new InMemoryDeviceIdSource("machine-42");
        Assert.Equal(MD5.Calculate("machine-42"), UniqueDeviceId.Id);

        // Without a platform id, a random number is hashed at a read. Five reads must give at
        // least two different digests, so one chance repeat does not fail the test.
        PlatformServices.DeviceId = new InMemoryDeviceIdSource(null);
        var ids = Enumerable.Range(0, 5).Select(_ => UniqueDeviceId.Id).ToList();
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.True(ids.Distinct().Count() > 1);
    }

    [Fact]
    public void ResponseRecordsStartWithTheirInitialValues()
    {
        var response = WireJson.TryDeserialize<NamedResponse>("{\"id\":3,\"unknown\":true}")!;
        Assert.False(response.success);
        Assert.Equal(-1000, response.status);
        Assert.Null(response.error);
        Assert.Equal(0, response.error_code);
        Assert.Equal(3, response.id);
    }
}
