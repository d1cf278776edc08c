/*
 * Checks the JSON that WireJson writes and reads for request and response records. Writing is
 * compared with exact strings, which pins field order, escaping and nulls to the character.
 * Reading goes through TryDeserialize, where a null can give way to the field's initial value or
 * stay null, and a value of the wrong kind makes the whole result null. InitialValuesResponse
 * supplies the initial values that the reading tests look for.
 */
using System.Text;
using vardelle;

namespace Vardelle.App.Tests;

/// <summary>
/// The number, boolean and text fields start at values other than zero, false and null, so a kept
/// initial value can be told from a reset one.
/// </summary>
public class InitialValuesResponse : APIResponse
{
    public int count = 7;
    public long balance = -3;
    public ulong mail_id = 9;
    public double ratio = 0.5;
    public bool allowed = true;
    public string text = "initial";
    public string? absent;
    public ClubRole role = ClubRole.Leader;
    public UserData? nested = new();
    public int[]? list = [1];
}

public class WireJsonTests
{
    // Built in code and not enumerated at discovery: attribute arguments and serialized test cases lose a lone surrogate.
    public static TheoryData<string, string> Texts => new()
    {
        { "Жёлтый конь", "Жёлтый конь" },
        { "🐎 rides 😀", "🐎 rides 😀" },
        { "<>&'+\"", "<>&'+\\\"" },
        { "a\u0001b\n\t\r\\c\u001f", "a\\u0001b\\n\\t\\r\\\\c\\u001F" },
        { "\u2028\u00ad\u0378\u007f\ufffd", "\u2028\u00ad\u0378\u007f\ufffd" },
        { "lone \ud800 and \udc00", "lone \\uFFFD and \\uFFFD" },
    };

    [Theory]
    [MemberData(nameof(Texts), DisableDiscoveryEnumeration = true)]
    public void TextsAreWrittenAsTheyAreExceptWhatJsonMustEscape(string text, string written)
    {
        var expected = "{\"name\":\"" + written + "\",\"count\":0}";
        var record = new NameRequest { name = text };

        Assert.Equal(expected, Encoding.UTF8.GetString(WireJson.SerializeToUtf8(record)));
        Assert.Equal(expected, WireJson.Serialize(record));
        // A lone surrogate has no UTF-8 form; everything else reads back as it was.
        if (!written.Contains("\\uFFFD"))
            Assert.Equal(text, WireJson.TryDeserialize<NameRequest>(expected)!.name);
    }

    [Fact]
    public void ANullNumberBooleanOrTextReadsAsTheFieldsInitialValue()
    {
        var read = WireJson.TryDeserialize<InitialValuesResponse>("""
            {"success":null,"status":null,"error":null,"error_code":null,"count":null,"balance":null,"mail_id":null,
             "ratio":null,"allowed":null,"text":null,"absent":null,"role":null}
            """)!;

        // These four fields are inherited from APIResponse, so a null falls back to the initial
        // value there too: status reads as -1000, not 0.
        Assert.Equal((false, -1000, null, 0), (read.success, read.status, read.error, read.error_code));
        Assert.Equal((7, -3L, 9UL, 0.5, true, "initial", null, ClubRole.Leader),
            (read.count, read.balance, read.mail_id, read.ratio, read.allowed, read.text, read.absent, read.role));
        // The JSON leaves out nested and list, so both keep what their initializers gave them. An
        // explicit null behaves differently, as the next test shows.
        Assert.NotNull(read.nested);
        Assert.Equal([1], read.list!);
    }

    [Fact]
    public void NullNestedRecordsAndArraysAndWrongKindsReadAsBefore()
    {
        var read = WireJson.TryDeserialize<InitialValuesResponse>("""{"nested":null,"list":null,"count":4}""")!;
        Assert.Null(read.nested);
        Assert.Null(read.list);
        Assert.Equal(4, read.count);

        var inner = WireJson.TryDeserialize<APIResponseUserData>("""{"user":{"allowed_to_chat":null,"character":{"id":null,"first_name":null}}}""")!;
        Assert.True(inner.user!.allowed_to_chat);
        Assert.Equal((0UL, null), (inner.user.character!.id, inner.user.character.first_name));

        // A mismatch gives null for the whole record, not an exception or a partly filled object.
        // A null inside an int array counts as one, although a null int field does not.
        Assert.Null(WireJson.TryDeserialize<InitialValuesResponse>("""{"count":"seven"}"""));
        Assert.Null(WireJson.TryDeserialize<InitialValuesResponse>("""{"allowed":1}"""));
        Assert.Null(WireJson.TryDeserialize<InitialValuesResponse>("""{"list":[1,null]}"""));
    }

    [Fact]
    public void NullsAreStillWrittenForAbsentTexts()
    {
        Assert.Equal("""{"appId":"friends","platform":2,"skipped":true,"absent":null,"alsoSkipped":5}""",
            WireJson.Serialize(new QueryRequest()));
    }
}
