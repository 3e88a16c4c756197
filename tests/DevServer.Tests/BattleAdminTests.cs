/*
 * Starts a server with a battle room, turns frame garbling on through the admin endpoint and
 * checks it both in the host's own fault settings and in the JSON state, then checks that a reset
 * turns it off again.
 */
using System.Text.Json;
using Tavremond.DevServer.Battle;

namespace Tavremond.DevServer.Tests;

public sealed class BattleAdminTests
{
    [Fact]
    public async Task The_garble_switch_changes_live_and_the_state_tells_whether_the_room_is_paused()
    {
        // Carries the fixture's own options over and adds a battle server; port 0 lets the system
        // pick a free port.
        await using var server = await ServerFixture.StartAsync(o => new DevServerOptions
        {
            Port = o.Port, ResourcesFolder = o.ResourcesFolder, ReportsFile = o.ReportsFile, Accounts = o.Accounts, Log = o.Log,
            Battle = new BattleServerOptions { Port = 0 },
        });

        using var response = await server.Client.PostAsync("battle/faults/garble?on=true", null);
        response.EnsureSuccessStatusCode();
        Assert.True(server.Host.Battle!.Faults.GarbleFrames);
        using var state = JsonDocument.Parse(await server.Client.GetStringAsync("battle/"));
        Assert.True(state.RootElement.GetProperty("faults").GetProperty("garbleFrames").GetBoolean());
        Assert.False(state.RootElement.GetProperty("paused").GetBoolean());

        using var reset = await server.Client.PostAsync("battle/faults/reset", null);
        Assert.False(server.Host.Battle.Faults.GarbleFrames);
    }
}
