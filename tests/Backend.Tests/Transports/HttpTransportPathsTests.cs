/*
 * Checks the helpers that turn a server address and a message type into request URLs, and those
 * that take answers and login tokens out of JSON. The cases are plain inputs with expected
 * outputs, so no server or transport is involved.
 */
using Backend.Client;
using Backend.Client.Transports;

namespace Backend.Tests.Transports;

public class HttpTransportPathsTests
{
    /// <summary>
    /// A missing trailing slash is added before the API path is appended, so "base" survives in
    /// both spellings.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:7401/", "http://127.0.0.1:7401/api/v1/request/")]
    [InlineData("https://host.example/base", "https://host.example/base/api/v1/request/")]
    [InlineData("https://host.example/base/", "https://host.example/base/api/v1/request/")]
    public void BaseUrlAlwaysLiesUnderTheAddress(string address, string expected) =>
        Assert.Equal(expected, HttpTransportPaths.GetBaseUrl(address).ToString());

    /// <summary>
    /// Ordinary relative resolution applies here: without a trailing slash the last segment,
    /// "base", is replaced. The handshake and the requests can therefore have different parents for
    /// the same address.
    /// </summary>
    [Theory]
    [InlineData("https://host.example/base", "https://host.example/test_connect.html?t=1700000000")]
    [InlineData("https://host.example/base/", "https://host.example/base/test_connect.html?t=1700000000")]
    [InlineData("http://127.0.0.1:7401/", "http://127.0.0.1:7401/test_connect.html?t=1700000000")]
    public void HandshakeResolvesAgainstTheAddressUnchanged(string address, string expected) =>
        Assert.Equal(expected, HttpTransportPaths.GetHandshakeUri(address, 1700000000).ToString());

    /// <summary>
    /// A type becomes a path segment, so separators, dot segments, query marks, spaces, percent
    /// escapes and non-ASCII letters are refused, as are null and empty.
    /// </summary>
    [Theory]
    [InlineData("user.login", true)]
    [InlineData("server.batch", true)]
    [InlineData("attr_set.v2", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a/b", false)]
    [InlineData("//evil.example/x", false)]
    [InlineData("http://evil.example/", false)]
    [InlineData("room.join?x=1", false)]
    [InlineData("room join", false)]
    [InlineData("r%6Fom", false)]
    [InlineData("räume", false)]
    public void OnlyPlainTypesFormARequestPath(string? type, bool valid) =>
        Assert.Equal(valid, HttpTransportPaths.IsValidMessageType(type));

    [Fact]
    public void RequestUriIsTheBaseFollowedByTheType()
    {
        var baseUrl = HttpTransportPaths.GetBaseUrl("https://host.example/base");
        Assert.Equal("https://host.example/base/api/v1/request/server.ping", HttpTransportPaths.GetRequestUri(baseUrl, "server.ping").ToString());
        // Building the URI refuses a bad type by itself, even if the caller did not validate it
        // first.
        Assert.Throws<ArgumentException>(() => HttpTransportPaths.GetRequestUri(baseUrl, "//evil.example/steal"));
    }

    /// <summary>
    /// The answers may sit in data.list or directly in a data array. Entries that are not objects,
    /// like the 5, are skipped, and a message of another type comes back as itself, with its data
    /// left packed.
    /// </summary>
    [Theory]
    [InlineData("""{"t":"server.responses","data":{"list":[{"t":"a"},5,{"t":"b"}]}}""", "a,b")]
    [InlineData("""{"t":"server.responses","data":[{"t":"a"},{"t":"b"}]}""", "a,b")]
    [InlineData("""{"t":"server.responses","data":{"other":[]}}""", "")]
    [InlineData("""{"t":"server.responses","data":"x"}""", "")]
    [InlineData("""{"t":"room.join","data":[{"t":"a"}]}""", "room.join")]
    public void ResponsesAreUnpackedInOrder(string json, string types)
    {
        var messages = HttpTransportPaths.UnpackResponses(TavrixObject.FromJSONString(json)!);
        Assert.Equal(types, string.Join(",", messages.Select(m => m.SafeGetString("t", ""))));
    }

    /// <summary>
    /// A token at the top wins even when it is empty; the one in data counts when the top has none.
    /// </summary>
    [Theory]
    [InlineData("""{"t":"user.login","token":"top","data":{"token":"inner"}}""", "top")]
    [InlineData("""{"t":"user.login","data":{"token":"inner"}}""", "inner")]
    [InlineData("""{"t":"user.login","token":"","data":{"token":"inner"}}""", "")]
    [InlineData("""{"t":"user.login"}""", "")]
    public void LoginTokenIsTakenFromTheTopOrFromData(string json, string token) =>
        Assert.Equal(token, HttpTransportPaths.ExtractAuthToken(TavrixObject.FromJSONString(json)!));
}
