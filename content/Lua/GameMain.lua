-- The game proper: started by the shell after the first successful account login.

GameMain = GameMain or {}

function GameMain.Start()
    Log('GameMain.Start')
    GameMain.started = true
    GameMain.levelLoads = 0
end

function GameMain.OnLevelWasLoaded()
    GameMain.levelLoads = (GameMain.levelLoads or 0) + 1
    Log('GameMain.OnLevelWasLoaded %d', GameMain.levelLoads)
end

function GameMain.OnApplicationQuit()
    Log('GameMain.OnApplicationQuit')
end

return GameMain
