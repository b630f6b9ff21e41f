/*
 * Checks UserDataRequestReader, a fast reader for user-data writes, against the JSON serializer.
 * Bodies from Usual must be accepted and give the same result as the serializer; bodies from
 * Unusual, and broken UTF-8, must be declined with no result. Shape turns both results into text
 * so that they can be compared.
 */
using System.Text;
using System.Text.Json;
using Tessaro.Protocol.Accounts;
using Tessaro.Server.Web;

namespace Tessaro.Server.Tests.Accounts;

/// <summary>The short way of reading a user-data write must read exactly what the serializer reads, or decline.</summary>
public sealed class UserDataRequestReaderTests
{
    // what clients send: every one must go the short way
    public static TheoryData<string> Usual() => new()
    {
        """{"data":{"Coins":"25000","Level":"3"},"permission":null}""",
        """{"data":{"Coins":"1"}}""",
        """{"Data":{"a":"x"},"Permission":"private"}""",
        """{"permission":"public","data":{"b":"","c":null}}""",
        """{"data":{}}""",
        """{"data":null,"permission":"private"}""",
        """  {"data":{"PlayerName":"Zo\u00eb \"Z\" <b>","Emoji":"\ud83d\ude00","Chats":"line\nbreak"}}  """,
        """{"data":{"k\u0041y":"v"}}""",
        """{}""",
    };

    // the serializer's business: it answers these as it always did (its message, or what it makes of them)
    public static TheoryData<string> Unusual() => new()
    {
        """{"DATA":{"a":"x"}}""",
        """{"data":{"a":"x"},"extra":1}""",
        """{"data":{"a":"x"},"data":{"b":"y"}}""",
        """{"data":{"a":"x","a":"y"}}""",
        """{"data":{"a":1}}""",
        """{"data":{"a":{"b":"c"}}}""",
        """{"data":["a"]}""",
        """{"permission":5,"data":{"a":"x"}}""",
        """{"data":{"a":"x"},}""",
        """{"data":{"a":"x"}} trailing""",
        """{"data":{"a":"x"}""",
        """[{"data":{}}]""",
        "null",
        """/* note */ {"data":{"a":"x"}}""",
    };

    /// <summary>
    /// The yardstick for the fast reader, using the same web options as the test client.
    /// </summary>
    private static UpdateUserDataRequest? Serializer(string json) => JsonSerializer.Deserialize<UpdateUserDataRequest>(json, JsonSerializerOptions.Web);

    /// <summary>
    /// Writes permission and entries as one line, keeping null apart from empty: permission
    /// "public" with b empty and c null gives "public|b=;c=&lt;null&gt;". Entry order counts in the
    /// comparison.
    /// </summary>
    private static string Shape(UpdateUserDataRequest? r) =>
        r is null ? "null" : $"{r.Permission ?? "<null>"}|" + (r.Data is null ? "<no data>" : string.Join(";", r.Data.Select(kv => $"{kv.Key}={kv.Value ?? "<null>"}")));

    [Theory]
    [MemberData(nameof(Usual))]
    public void A_usual_body_goes_the_short_way_and_reads_as_the_serializer_reads_it(string json)
    {
        // Checked on its own, because a reader that declined everything would still be correct but
        // no longer fast.
        Assert.True(UserDataRequestReader.TryRead(Encoding.UTF8.GetBytes(json), out var quick));
        Assert.Equal(Shape(Serializer(json)), Shape(quick));
    }

    /// <summary>
    /// Declining does not mean that the body is invalid: "DATA" is fine for the serializer, which
    /// ignores case under the web options, yet the fast reader leaves it alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusual))]
    public void Anything_else_is_left_to_the_serializer(string json)
    {
        Assert.False(UserDataRequestReader.TryRead(Encoding.UTF8.GetBytes(json), out var quick));
        // Nothing half-read may be left in the out value when the reader declines.
        Assert.Null(quick);
    }

    [Fact]
    public void Broken_utf8_is_left_to_the_serializer()
    {
        // 0xC3 opens a two-byte UTF-8 character, but 0x28 cannot continue it. The bytes are added
        // by hand because encoding a string would not produce them, and the JSON is closed
        // properly so that the encoding is its one defect.
        var json = new List<byte>("{\"data\":{\"a\":\""u8.ToArray()) { 0xC3, 0x28 };
        json.AddRange("\"}}"u8.ToArray());
        Assert.False(UserDataRequestReader.TryRead(json.ToArray(), out _));
    }
}
