-- The game's entry: the shell runs GameMain.Start() when the player may enter the game. It loads the game's
-- bundles, builds its user-interface root and shows the main menu.

GameMain = GameMain or {}

local Log = require("Common.Log")
local Screens = require("Common.Screens")

GameMain.PRELOAD = {
    "UI/Prefabs/Common/UIGameRoot.prefab",
    "UI/Prefabs/View/UIMainMenu.prefab",
    "UI/Prefabs/View/UISettings.prefab",
    "UI/Prefabs/View/UINews.prefab",
    "UI/Prefabs/View/UIBattle.prefab",
    "UI/Prefabs/View/UIConfirm.prefab",
    "UI/Fonts/GameFont.ttf",
    "Battle/Prefabs/BattleField.prefab",
    "Battle/Prefabs/Knight.prefab",
    "Battle/Prefabs/Raider.prefab",
    "Proto/schema.pb",
    "Sounds/click.wav",
    "Sounds/coin.wav",
    "Sounds/hit.wav",
    "Sounds/fall.wav",
    "Sounds/start.wav",
}

-- Extra content of later resource versions registers here (see the hot fix and the version's own scripts).
GameMain.battleHooks = GameMain.battleHooks or {}

function GameMain.Start()
    -- The shell's tests and tools read this to know the game's entry ran.
    GameMain.started = true
    local Assets = require("Game.Assets")
    local Events = require("Game.Events")
    local Profile = require("Game.Profile")
    local Audio = require("Game.Audio")
    Events.Register()
    Profile.Load()
    local channel = CS.GameChannel.ChannelManager.Instance
    Profile.NoteAccount(channel.onlineState == "1", channel.taptapToken)
    Audio.volume = Profile.volume
    local paths = {}
    for _, p in ipairs(GameMain.PRELOAD) do
        paths[#paths + 1] = p
    end
    for _, p in ipairs(GameMain.extraPreload or {}) do
        paths[#paths + 1] = p
    end
    Assets.Preload(paths, Log.Wrap("GameMain.Start", function(failures)
        GameMain.Enter(failures)
    end))
end

function GameMain.Enter(failures)
    local Assets = require("Game.Assets")
    require("Game.Battle.Commands").Load(Assets.Bytes("Proto/schema.pb"))

    local root = Assets.Instantiate("UI/Prefabs/Common/UIGameRoot.prefab", nil)
    root:KeepAcrossLoads()
    GameMain.root = root
    local UI = require("Game.UI")
    Screens.SetLayers(UI.Find(root, "ScreenLayer"), UI.Find(root, "PopupLayer"))

    CS.GameChannel.ChannelManager.Instance.applicationEventCallback = Log.Wrap("application event", function(kind, value)
        Log.Info("application event %d %d", kind, value)
        if GameMain.battle then
            GameMain.battle:OnApplicationEvent(kind, value)
        end
    end)
    require("Game.Ads").Init()
    Screens.Reset(require("Game.Screens.MainMenu"))
    GameMain.ready = true
    Log.Info("the game is ready (%d assets missing)", #failures)
end

function GameMain.OpenBattle(practice)
    local Battle = require("Game.Screens.Battle")
    Screens.Push(Battle.New(practice))
end

function GameMain.OnLevelWasLoaded()
end

function GameMain.OnApplicationQuit()
    GameMain.started = false
    local Profile = require("Game.Profile")
    Profile.Save()
end
