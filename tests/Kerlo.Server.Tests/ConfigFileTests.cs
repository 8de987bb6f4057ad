/*
 * Builds the server with --config pointing at a JSON file and checks what reaches RoomOptions, the
 * listening address and the error text. xUnit creates a new instance for each test case, so each
 * case works in its own temporary folder, made in the constructor and deleted in Dispose. The
 * cases that succeed go through ServerApp.Build, the failing ones through TryBuild, which hands
 * back null and a message.
 */
using Kerlo.Tests;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Kerlo.Server.Tests;

/// <summary>The packaged server reads /etc/kerlo/server.json through --config; the command line still wins.</summary>
public sealed class ConfigFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerlo-config-" + Guid.NewGuid().ToString("N"));

    public ConfigFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string Write(string json)
    {
        var path = Path.Combine(_dir, "server.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public async Task A_config_file_sets_the_address_and_room_limits_under_the_command_line()
    {
        // MaxRooms stands only in the file and RoomsPerConnection in both places, so the expected
        // 7 and 1 show that the command line replaces single keys, not the whole Rooms section.
        var file = Write("""{ "Urls": "http://127.0.0.1:0", "Redis": "", "Rooms": { "MaxRooms": 7, "RoomsPerConnection": 2 } }""");

        await using var app = ServerApp.Build(["--config", file, "--Rooms:RoomsPerConnection", "1"]);
        // The address is read only after the start, because port 0 becomes a real port when the
        // socket is bound.
        await app.StartAsync();
        var rooms = app.Services.GetRequiredService<RoomOptions>();
        Assert.Equal(7, rooms.MaxRooms);
        Assert.Equal(1, rooms.RoomsPerConnection);
        // Port 0 from the file: a free port, not the default 5170.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        Assert.Equal("127.0.0.1", address.Host);
        Assert.NotEqual(5170, address.Port);
        await app.StopAsync();
    }

    [Fact]
    public async Task The_shipped_config_file_is_valid_and_keeps_the_defaults()
    {
        var shipped = Path.Combine(ReleaseVersion.RepositoryRoot(), "packaging", "kerlo-server", "server.json");

        await using var app = ServerApp.Build(["--config", shipped]);
        var rooms = app.Services.GetRequiredService<RoomOptions>();
        var defaults = new RoomOptions();
        // Reflection brings a newly added writable setting into the check by itself. Equals
        // compares arrays by reference, so an array setting would need its own comparison.
        foreach (var setting in typeof(RoomOptions).GetProperties().Where(p => p.CanWrite))
            Assert.True(Equals(setting.GetValue(defaults), setting.GetValue(rooms)), setting.Name + " differs from its default");
        Assert.Equal(ServerApp.DefaultUrl, app.Services.GetRequiredService<IConfiguration>()["Urls"]);
    }

    [Theory]
    [InlineData("missing.json", null)]
    [InlineData("server.json", "{ \"Rooms\": ")]
    public void A_missing_or_broken_config_file_gives_one_line(string name, string? content)
    {
        var path = Path.Combine(_dir, name);
        // Null content leaves the file unwritten, which makes the missing case.
        if (content != null) File.WriteAllText(path, content);

        Assert.Null(ServerApp.TryBuild(["--config", path], out var error));
        Assert.StartsWith("cannot read the configuration: ", error);
        // Trim lets the message end in a line break; one inside it still fails.
        Assert.DoesNotContain('\n', error!.Trim());
    }
}
