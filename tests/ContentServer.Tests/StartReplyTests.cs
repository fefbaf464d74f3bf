/*
 * Checks the reply to the app's start request by asking a real server over HTTP and reading the
 * JSON that comes back. xUnit builds a new instance of the class for each test, so InitializeAsync
 * gives it a fresh folder, pack list, server and database, and DisposeAsync takes them down. A
 * test appends a device and a version to StartPath, then compares the reply, the device rows in
 * server.Store, or both. Tests of other settings start a second server on the same content folder
 * with its own database file.
 */
using System.Diagnostics;
using Lantern.App;
using Microsoft.Extensions.Configuration;

namespace Lantern.ContentServer.Tests;

public sealed class StartReplyTests : IAsyncLifetime
{
    /// <summary>
    /// Ends at "mac=" so that a test appends the device and then "&amp;version=...". Appending
    /// "&amp;version=2.23" directly sends an empty device.
    /// </summary>
    private const string StartPath = "app/start.php?type=getTeacherStart&rtype=m&role=teacher&mac=";

    private readonly TempFolder temp = new();
    private RunningServer server = null!;

    /// <summary>
    /// The two packs differ where the reply can: a fractional or whole version, and a file or null.
    /// Their "lesson" and "size" have no place in the expected entries.
    /// </summary>
    private const string PackList = """
        {
          "packs": [
            { "name": "test1", "version": 1.5, "volume": 0, "lesson": -1, "file": "packs/test1.zip", "md5": "0123456789abcdef0123456789abcdef", "size": 10 },
            { "name": "lesson3a", "version": 2, "volume": 3, "lesson": 10, "file": null, "md5": "fedcba9876543210fedcba9876543210", "size": 0 }
          ]
        }
        """;

    public async Task InitializeAsync()
    {
        // Writing the list also creates the course folder that the server is then given as its
        // content folder.
        temp.Write("course/packs.json", PackList);
        server = await RunningServer.Start(RunningServer.Options(temp["course"], temp.Path));
    }

    public async Task DisposeAsync()
    {
        // The server stops first because its database lies in the folder deleted below. TempFolder
        // swallows an IOException, so a file still held open could leave the folder behind without
        // a failing test.
        await server.DisposeAsync();
        ServerClock.Set(null);
        temp.Dispose();
    }

    [Fact]
    public async Task Start_reply_has_the_members_the_app_reads_and_lists_every_pack_under_the_server_address()
    {
        string text = await server.Get(StartPath + "dev1&version=2.23");
        JsonData reply = JsonData.Parse(text);

        JsonData android = reply["version"]["android"];
        Assert.Equal("KX_StartMenu", android["scene"].ToString());
        // Both sides are rounded to float, as 2.23 read as a double would not equal 2.23f. The
        // invariant culture keeps "." the decimal point on any machine.
        Assert.Equal(2.23f, float.Parse(android["ver"].ToString(), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("0", android["is_force"].ToString());
        Assert.Equal(server.Address + "update/lantern.apk", android["app_url"].ToString());

        JsonData resource = reply["resource"];
        Assert.Equal(2, resource.Count);
        // Comparing JSON text pins the order (name, version, address, volume, MD5) and the number
        // format: version 2 is expected as 2.0.
        Assert.Equal("[\"test1\",1.5,\"" + server.Address + "packs/test1.zip\",0,\"0123456789abcdef0123456789abcdef\"]", resource[0].ToJson());
        // A pack without an address is listed with null, which the app stores as an empty address.
        Assert.Equal("[\"lesson3a\",2.0,null,3,\"fedcba9876543210fedcba9876543210\"]", resource[1].ToJson());
        // The whole text is searched, so the word may not turn up even inside a pack name or an
        // address.
        Assert.DoesNotContain("error", text, StringComparison.Ordinal);
        Assert.DoesNotContain("WaitRequest", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_apps_request_object_takes_the_start_reply_for_a_reply_not_a_failure()
    {
        var www = new MyWWW();
        www.InitWWW(server.Address + StartPath + "dev2&version=2.23");
        var clock = Stopwatch.StartNew();
        string result;
        // The request object answers with text holding "WaitRequest" until it has a result. After
        // 120 seconds the loop gives up with that text, and the StartsWith check fails instead of
        // the test hanging.
        do
        {
            await Task.Delay(5);
            result = www.WaitRequest().ToJson();
        } while (result.Contains("WaitRequest", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(120));

        Assert.DoesNotContain("error", result, StringComparison.Ordinal);
        Assert.StartsWith("{\"version\":{\"android\":", result, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Each_start_request_records_its_device_with_the_version_it_sent()
    {
        ServerClock.Set(() => new DateTime(2025, 3, 1, 10, 0, 0, DateTimeKind.Utc));
        await server.Get(StartPath + "dev-a&version=2.22");
        // Five seconds later, so that FirstSeen and LastSeen can be told apart below.
        ServerClock.Set(() => new DateTime(2025, 3, 1, 10, 0, 5, DateTimeKind.Utc));
        await server.Get(StartPath + "dev-a&version=2.23");
        // Sent without a device: Assert.Single shows that it adds no row, and the count of 2 that
        // it is not added to dev-a.
        await server.Get(StartPath + "&version=2.23");

        DeviceRow device = Assert.Single(server.Store.Devices(10));
        Assert.Equal(("dev-a", "2.23", 2L), (device.Mac, device.Version, device.Starts));
        Assert.Equal("2025-03-01 10:00:00Z", device.FirstSeen);
        Assert.Equal("2025-03-01 10:00:05Z", device.LastSeen);
    }

    [Fact]
    public async Task A_rebuilt_pack_list_is_served_at_the_next_request_not_the_cached_one()
    {
        // Makes the server read the first list, so that a copy kept from this request would show
        // up in the second reply.
        await server.Get(StartPath + "dev3&version=2.23");
        temp.Write("course/packs.json", """
            { "packs": [ { "name": "test2", "version": 3.25, "volume": 1, "lesson": -1, "file": "packs/test2.zip", "md5": "aa", "size": 1 } ] }
            """);

        JsonData resource = JsonData.Parse(await server.Get(StartPath + "dev3&version=2.23"))["resource"];

        Assert.Equal("[\"test2\",3.25,\"" + server.Address + "packs/test2.zip\",1,\"aa\"]", Assert.Single(Enumerable.Range(0, resource.Count).Select(i => resource[i].ToJson())));
    }

    [Fact]
    public async Task Update_settings_reach_the_reply()
    {
        // Port 0 picks a free port, so this server runs beside the one from InitializeAsync.
        await using var other = await RunningServer.Start(new ContentServerOptions
        {
            Port = 0, ContentFolder = temp["course"], DatabasePath = temp["other.db3"],
            AppVersion = "2.24", Force = 1, Scene = "KX_MainMenu", AppUrl = "http://example.test/app.apk",
        });

        JsonData android = JsonData.Parse(await other.Get(StartPath + "dev4&version=2.23"))["version"]["android"];

        // The version and force settings must arrive as JSON numbers, and a full AppUrl without
        // the server's address in front.
        Assert.Equal("{\"scene\":\"KX_MainMenu\",\"ver\":2.24,\"is_force\":1,\"app_url\":\"http://example.test/app.apk\"}", android.ToJson());
    }

    /// <summary>
    /// The server offers 2.24: a 2.23 app is listed the package, while an app already at 2.24 or
    /// one sending an empty version is not.
    /// </summary>
    [Theory]
    [InlineData("2.23", true)]
    [InlineData("2.24", false)]
    [InlineData("", false)]
    public async Task An_app_offered_the_update_finds_the_packages_MD5_in_the_reply_and_no_other_app_does(string clientVersion, bool listed)
    {
        byte[] package = [1, 2, 3, 4, 5];
        // Write creates the update folder with an empty file and returns its path; the bytes then
        // replace the content, so the expected MD5 is that of these five bytes.
        File.WriteAllBytes(temp.Write("course/update/lantern.apk", ""), package);
        await using var other = await RunningServer.Start(new ContentServerOptions
        {
            Port = 0, ContentFolder = temp["course"], DatabasePath = temp["other.db3"], AppVersion = "2.24",
        });

        JsonData resource = JsonData.Parse(await other.Get(StartPath + "dev5&version=" + clientVersion))["resource"];

        var names = Enumerable.Range(0, resource.Count).Select(i => resource[i][0].ToString()).ToList();
        Assert.Equal(listed ? ["test1", "lesson3a", "software"] : ["test1", "lesson3a"], names);
        if (listed)
            Assert.Equal("[\"software\",2.24,\"" + other.Address + "update/lantern.apk\",0,\"" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(package)) + "\"]", resource[2].ToJson());
    }

    [Theory]
    [InlineData("scene", "error_scene")]
    [InlineData("appUrl", "http://host/WaitRequest.apk")]
    [InlineData("version", "two")]
    [InlineData("port", "70000")]
    [InlineData("updateFile", "../x.apk")]
    [InlineData("host", "localhost")]
    public void Settings_that_would_make_every_reply_fail_in_the_app_are_refused_at_start(string key, string value)
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build();

        // Assert.Throws accepts exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(() => ContentServerOptions.From(configuration));
    }

    [Fact]
    public async Task A_request_of_another_type_gets_a_reply_the_app_reads_as_failed()
    {
        // Get throws on an HTTP error status, so the failure has to come as a successful response
        // with "error" in its JSON.
        string text = await server.Get("app/start.php?type=somethingElse&mac=x");

        Assert.Contains("error", JsonData.Parse(text).ToJson(), StringComparison.Ordinal);
        Assert.Empty(server.Store.Devices(10));
    }
}
