namespace Tavremond.Pack.Tests;

/// <summary>
/// A small game: two scripts, a proto, a menu screen template that refers to a sprite and a font, a battle
/// screen, an atlas folder, and a rules file with one "needs" line.
/// </summary>
public static class SampleContent
{
    public const string Rules = """
        # sample rules
        Lua               -> lua
        Proto             -> proto
        UI/Prefabs/View   -> file
        UI                -> subfolders
        Sounds            -> folder
        Docs              -> ignore
        UI/Prefabs/View needs Sounds
        """;

    public const string MainLua = "function Update() end\nfunction LateUpdate() end\nfunction FixedUpdate() end\n";

    public const string GameMainLua = "GameMain = {}\nfunction GameMain.Start() GameMain.started = true end\n";

    public const string MenuPrefab = """
        { "name": "UIMenu", "children": [ { "image": "UI/Atlas/button.png", "font": "Assets/AssetsPackage/UI/Fonts/main.ttf" }, { "label": "开始游戏" } ] }
        """;

    public static ContentTree Create() => new ContentTree()
        .Write("bundles.rules", Rules)
        .Write("Lua/Common/Main.lua", MainLua)
        .Write("Lua/GameMain.lua", GameMainLua)
        .Write("Proto/settings.proto", "syntax = \"proto3\";\npackage sample;\nmessage Settings { int32 scale = 1; string name = 2; }\n")
        .Write("UI/Prefabs/View/UIMenu.prefab", MenuPrefab)
        .Write("UI/Prefabs/View/UIBattle.prefab", "{ \"name\": \"UIBattle\" }")
        .Write("UI/Atlas/button.png", Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray())
        .Write("UI/Atlas/Icons/coin.png", [1, 2, 3])
        .Write("UI/Fonts/main.ttf", [0, 1, 0, 0])
        .Write("Sounds/click.wav", [82, 73, 70, 70])
        .Write("Docs/readme.txt", "not packed")
        .Write("config.json", "{ \"speed\": 2 }");
}
