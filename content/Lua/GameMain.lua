-- The game's entry: the shell runs GameMain.Start() when the player may enter the game.

GameMain = {}

function GameMain.Start()
    GameMain.started = true
end

function GameMain.OnLevelWasLoaded()
end

function GameMain.OnApplicationQuit()
    GameMain.started = false
end
