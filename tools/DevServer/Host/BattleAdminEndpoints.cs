using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavremond.DevServer.Battle;

namespace Tavremond.DevServer;

// Live fault control: POST /battle/faults/... changes a switch or injects bytes into every connection now.
internal static class BattleAdminEndpoints
{
    public static void MapBattleAdmin(this IEndpointRouteBuilder app)
    {
        var battle = app.MapGroup("/battle");
        battle.MapGet("/", (BattleServer server) => State(server));
        var faults = battle.MapGroup("/faults");
        faults.MapPost("/split", (BattleServer server, int chunk, int? delayMs) =>
        {
            server.Faults.SplitWriteChunk = chunk;
            server.Faults.SplitWriteDelayMs = delayMs ?? server.Faults.SplitWriteDelayMs;
            return State(server);
        });
        faults.MapPost("/glue", (BattleServer server, int frames) =>
        {
            server.Faults.GlueFrames = frames;
            return State(server);
        });
        faults.MapPost("/stall", (BattleServer server, bool on) =>
        {
            server.Faults.Stalled = on;
            return State(server);
        });
        faults.MapPost("/garble", (BattleServer server, bool on) =>
        {
            server.Faults.GarbleFrames = on;
            return State(server);
        });
        faults.MapPost("/close-after", (BattleServer server, int frames) =>
        {
            server.Faults.CloseAfterFrames = frames;
            return State(server);
        });
        faults.MapPost("/frame", (BattleServer server, int size) =>
        {
            try
            {
                server.InjectFrameOfSize(size);
            }
            catch (ArgumentOutOfRangeException e)
            {
                return Results.BadRequest(e.Message);
            }

            return State(server);
        });
        faults.MapPost("/length", (BattleServer server, int value) =>
        {
            server.InjectLengthField(value);
            return State(server);
        });
        faults.MapPost("/close", (BattleServer server) =>
        {
            server.CloseAllAbruptly();
            return State(server);
        });
        faults.MapPost("/reset", (BattleServer server) =>
        {
            server.Faults.Reset();
            return State(server);
        });
    }

    private static IResult State(BattleServer server) => Results.Ok(new
    {
        port = server.Port,
        clients = server.ClientCount,
        frame = server.CurrentFrame,
        paused = server.IsPaused,
        faults = new
        {
            splitWrites = server.Faults.SplitWriteChunk,
            splitDelayMs = server.Faults.SplitWriteDelayMs,
            glueFrames = server.Faults.GlueFrames,
            stalled = server.Faults.Stalled,
            closeAfterFrames = server.Faults.CloseAfterFrames,
            frameSizeTest = server.Faults.FrameSizeTest,
            malformedLength = server.Faults.MalformedLength,
            garbleFrames = server.Faults.GarbleFrames,
        },
    });
}
