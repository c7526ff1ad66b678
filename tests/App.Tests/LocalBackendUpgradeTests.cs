/*
 * Builds a data folder as the JSON-file backend left it, starts the current backend on it and logs
 * in over HTTP as the same player. Login, stars and coins must carry over into the SQLite database
 * while the old accounts file stays as it was. The order matters: the old files are complete
 * before the host starts, and the host is stopped before the database is opened directly.
 */
using System.Text;
using Backend.Client;
using Backend.Client.Transports;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Storage;

namespace App.Tests;

/// <summary>A player who ran a version that kept the local backend in JSON files starts this one.</summary>
public sealed class LocalBackendUpgradeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "local-backend-upgrade-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public async Task TheReturningPlayerLogsInToTheirAccountWithItsCoinsAndStars()
    {
        Directory.CreateDirectory(_folder);
        var accountsFile = Path.Combine(_folder, "accounts.json");
        var files = new FileAccountStore(accountsFile);
        var old = new LoginMessageHandler(files);
        var account = old.CreateAccount("u-returning", "pw-returning");
        old.SetAttribute(account.Id, "coins", 345);
        // The account must be on disk before its bytes are read below and before the host looks
        // for it.
        files.Flush();
        new GameProgressStore(Path.Combine(_folder, LegacyJsonImport.ProgressFile)).Use(account.Id, p => p.LevelStars[4] = 3);
        var before = File.ReadAllBytes(accountsFile);

        // The block ends the host's life here, so the checks after it see what was stored, not
        // what a running backend holds.
        await using (var host = await LocalBackendHost.StartAsync(0, 0, accountsFile, "", withUdp: false))
        {
            using var http = new HttpClient { BaseAddress = host.Server.HttpBaseAddress };
            http.DefaultRequestHeaders.Add("DeviceID", "returning-device");
            (await http.GetAsync("test_connect.html?t=1")).EnsureSuccessStatusCode();
            var login = await Ask(http, 1, "user.login", new TavrixObject { ["login"] = "u-returning", ["auth"] = "pw-returning" });
            Assert.Equal("ok", login.SafeGetString("errorCode", ""));
            // Progress is looked up by the id the old store gave, so the import must keep account
            // ids.
            Assert.Equal(3, host.Game.ProgressOf(account.Id).LevelStars[4]);
        }

        // The old file must be left byte for byte as it was.
        Assert.Equal(before, File.ReadAllBytes(accountsFile));
        using var database = LocalDatabase.Open(Path.Combine(_folder, LocalDatabase.FileName));
        // Exactly one account: the login found the imported one and did not create a second.
        var kept = Assert.Single(new SqliteAccountStore(database).Read(a => a.ToList()));
        Assert.Equal(345, kept.Attributes["coins"].GetInt32());
    }

    private static async Task<TavrixObject> Ask(HttpClient http, int id, string type, TavrixObject data)
    {
        var envelope = new TavrixObject { ["t"] = type, ["id"] = id, ["data"] = data };
        using var content = new StringContent(envelope.ToJSONString(), Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(HttpTransportPaths.API_PATH + type, content);
        response.EnsureSuccessStatusCode();
        var reply = TavrixObject.FromJSONString(await response.Content.ReadAsStringAsync())!;
        // A reply can carry several messages, so the answer is picked by both id and type. A
        // message without an id counts as 0 and cannot match request 1; with no match `First`
        // throws.
        return HttpTransportPaths.UnpackResponses(reply).First(m => m.SafeGetValue("id", 0) == id && m.SafeGetString("t", "") == type);
    }
}
