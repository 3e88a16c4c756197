/*
 * Serves a news object as JSON from a string built once, when the route is mapped, so each request
 * gets the same text and later changes need a restart. Null news falls back to the built-in
 * default.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using System.Text.Json;

namespace Tavremond.DevServer;

/// <summary>The sample game's news panel: a title and a few lines, as JSON, at /game/news.</summary>
public static class GameNewsEndpoints
{
    public const string Path = "game/news";

    public static readonly GameNews Default = new("公告",
    [
        "月下守城开放测试：练习模式与联机战斗均已开放。",
        "每日观看激励视频可领取金币奖励。",
        "联机战斗连接开发服务器的战斗服 (端口 8021)，每秒 15 帧同步。",
        "Tavremond dev server: news come from tavremond-devserver.",
    ]);

    public static void MapGameNews(this WebApplication app, GameNews? news)
    {
        var body = JsonSerializer.Serialize(news ?? Default, s_json);
        app.MapGet("/" + Path, () => Results.Text(body, "application/json; charset=utf-8"));
    }

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}

/// <summary>What the news panel shows.</summary>
public sealed record GameNews(string Title, IReadOnlyList<string> Items);
