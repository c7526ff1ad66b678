/*
 * Checks the JSON round trip of LocalAccount through the serializer metadata that
 * SqliteAccountStore.Json supplies. Each test feeds a row to Read and then looks at the resulting
 * account: its rewritten text, its values after an edit, or the identity of its attribute names.
 * The theory at the end feeds rows whose Attributes are an array or a number and expects a
 * JsonException.
 */
using System.Text.Json;
using Engine.Storage;
using LocalBackend.Accounts;
using LocalBackend.Storage;

namespace LocalBackend.Tests.Storage;

/// <summary>Accounts read from their rows: written back byte for byte, their values usable, their attribute names shared.</summary>
public sealed class SharedElementsConverterTests
{
    private const string Row =
        """{"Id":1001,"Uid":"ua","Name":"A","Credentials":[],"Bindings":{},"Attributes":{"coins":120,"name":"Ann \u00E9","owned":[1,{"x":null}],"flag":true,"nested":{"a":{"b":2.5}}},"ServerState":{"credits":{"Day":"2026-12-01","Finds":3}}}""";

    private static LocalAccount Read(string row) => JsonSerializer.Deserialize(row, SqliteAccountStore.Json.For<LocalAccount>())!;

    [Fact]
    public void AnAccountIsWrittenBackAsItWasRead()
    {
        var account = Read(Row);
        Assert.Equal(Row, JsonSerializer.Serialize(account, SqliteAccountStore.Json.For<LocalAccount>()));
        Assert.Equal(120, account.Attributes["coins"].GetInt32());
        Assert.Equal("Ann é", account.Attributes["name"].GetString());
        Assert.Equal(2.5, account.Attributes["nested"].GetProperty("a").GetProperty("b").GetDouble());
        Assert.Equal(3, account.ServerState["credits"].GetProperty("Finds").GetInt32());
    }

    [Fact]
    public void AValueChangedAfterTheReadIsWrittenWithTheOthers()
    {
        var account = Read(Row);
        account.Attributes["coins"] = JsonSerializer.SerializeToElement(7);
        account.Attributes.Remove("owned");
        // Goes through text and back, so the checks below see what was written and not the edited
        // dictionary.
        var again = Read(JsonSerializer.Serialize(account, SqliteAccountStore.Json.For<LocalAccount>()));
        Assert.Equal(7, again.Attributes["coins"].GetInt32());
        // Compares order too: "coins" was replaced under its own key and must still come first,
        // with "owned" gone.
        Assert.Equal(["coins", "name", "flag", "nested"], again.Attributes.Keys);
    }

    [Fact]
    public void AccountsReadFromRowsShareTheirAttributeNames()
    {
        // A hundred thousand accounts in memory hold each name once, not once per account.
        var first = Read(Row).Attributes.Keys.Single(k => k == "coins");
        // Single returns the key instance the dictionary holds, not the literal compared with, so
        // Assert.Same can tell a shared string from an equal copy.
        var second = Read(Row.Replace("1001", "1002")).Attributes.Keys.Single(k => k == "coins");
        Assert.Same(first, second);
    }

    [Theory]
    [InlineData("""{"Id":1001,"Uid":"ua","Attributes":[1,2]}""")]
    [InlineData("""{"Id":1001,"Uid":"ua","Attributes":3}""")]
    public void AttributesThatAreNotAnObjectDoNotRead(string row) =>
        Assert.ThrowsAny<JsonException>(() => Read(row));
}
