/*
 * Checks the two text steps a log line goes through: LogRecord builds one JSON object per line,
 * and LogMasking replaces credentials in a line. The masking tests cover values found by their key
 * name and identities registered beforehand with RegisterSecret.
 */
using Backend.Client;

namespace Backend.Tests.Client;

public class LogRecordTests
{
    [Theory]
    [InlineData("say \"hi\"\\\nnext", "say \\\"hi\\\"\\\\\\nnext")]
    [InlineData("caf\u00e9", "caf\\u00e9")]
    [InlineData("a\0b", "a\\u0000b")]
    [InlineData("\b\t\f\r\u007f", "\\b\\t\\f\\r\\u007f")]
    [InlineData("\U0001F600", "\\ud83d\\ude00")]
    [InlineData("plain ~ text", "plain ~ text")]
    public void Escape_writes_each_code_unit_as_the_log_format_asks(string input, string expected)
    {
        Assert.Equal(expected, LogRecord.Escape(input));
    }

    [Fact]
    public void A_line_has_the_four_keys_in_order_without_white_space()
    {
        // The line break in the message must come out as an escape, because a raw one would split
        // the record in two for readers that go line by line. Parsing the line then gives the
        // break back.
        var line = LogRecord.GetLogRecordJson(1700000000000, "Warning", "a\nb", "");
        Assert.Equal("{\"time\":1700000000000,\"level\":\"Warning\",\"msg\":\"a\\nb\",\"stack\":\"\"}", line);
        Assert.DoesNotContain('\n', line);
        using var document = System.Text.Json.JsonDocument.Parse(line);
        Assert.Equal("a\nb", document.RootElement.GetProperty("msg").GetString());
    }
}

public class LogMaskingTests
{
    /// <summary>
    /// The keys may sit in nested objects, in JSON that is itself escaped inside a string, or in
    /// plain key=value text, and the values may be bare numbers. In the "pa\"rt-one-two" case the
    /// mask has to run past the escaped quote, or the rest of the password would stay visible.
    /// </summary>
    [Theory]
    [InlineData("send {\"t\":\"auth.login\",\"data\":{\"ckey\":\"client-AAAA1111\",\"auth\":\"s3cr3t\"}}", "client-AAAA1111", "s3cr3t")]
    [InlineData("{\"data\":{\"inner\":{\"password\":\"hunter22\",\"token\":\"tok-999\"}}}", "hunter22", "tok-999")]
    [InlineData("{\"authInt\": 123456789, \"loginInt\":987654321}", "123456789", "987654321")]
    [InlineData("escaped in a string: \"{\\\"ckey\\\":\\\"client-ZZZZ\\\"}\"", "client-ZZZZ", null)]
    [InlineData("login password=abc123 token: xyz789", "abc123", "xyz789")]
    [InlineData("{\"password\":\"pa\\\"rt-one-two\",\"next\":1}", "rt-one-two", null)]
    [InlineData("outer \"{\\\"auth\\\":\\\"in-string-secret\\\",\\\"x\\\":2}\"", "in-string-secret", null)]
    [InlineData("{\"deviceID\":\"dev-ident-7781\",\"DeviceID\":\"Dev-Ident-7782\"}", "dev-ident-7781", "Dev-Ident-7782")]
    [InlineData("headers \"{\\\"DeviceID\\\":\\\"hdr-ident-7783\\\"}\"", "hdr-ident-7783", null)]
    [InlineData("{\"advertisingId\":\"ad-ident-7784\",\"n\":1}", "ad-ident-7784", null)]
    public void Credential_values_are_masked_at_any_depth(string line, string secret1, string? secret2)
    {
        var masked = LogMasking.Apply(line);
        Assert.DoesNotContain(secret1, masked);
        if (secret2 != null) Assert.DoesNotContain(secret2, masked);
        Assert.Contains(LogMasking.Mask, masked);
    }

    [Fact]
    public void Other_values_stay_readable()
    {
        const string line = "{\"t\":\"room.join\",\"data\":{\"roomID\":42,\"name\":\"Ann\"}}";
        Assert.Equal(line, LogMasking.Apply(line));
    }

    [Theory]
    [InlineData("device-ident-0042", true)]
    [InlineData("Q7k2", true)]  // the shortest identity that is masked
    [InlineData("Zq9", false)]  // shorter ones would mask ordinary words
    public void A_registered_identity_is_replaced_by_its_fingerprint(string identity, bool masked)
    {
        LogMasking.RegisterSecret(identity);
        var line = LogMasking.Apply("[DeviceIdFetcher] Value = " + identity);
        // Both checks turn on the same flag: the four-character "Q7k2" vanishes and its
        // fingerprint appears, while the three-character "Zq9" stays and no fingerprint is
        // written.
        Assert.Equal(!masked, line.Contains(identity, StringComparison.Ordinal));
        Assert.Equal(masked, line.Contains(LogMasking.Fingerprint(identity), StringComparison.Ordinal));
    }
}
