-- The game proper: started by the shell after the first successful account login.

GameMain = GameMain or {}

function GameMain.Start()
    Log('GameMain.Start')
    GameMain.started = true
    GameMain.levelLoads = 0
    GameMain.Connect()
end

-- Connects to the game server of the deployment setting "game_server" and asks for its time once connected.
function GameMain.Connect()
    local setting = Shell.Launcher.GameServerSetting
    local host, port = setting.Host, setting.Port
    if port == 0 then
        Log('no game server is set')
        return
    end
    local NetEx = Shell.Net.NetEx
    UtilityCSCallLua.AddNetHandler(2004, function(msg)
        GameMain.serverTime = msg.serverTime
        Log('game server time %d', msg.serverTime)
    end)
    UtilityCSCallLua.onConnectState = function(state)
        if state == 3 then
            NetEx.SendData({ _id = 1004, clientTime = math.floor(Frame.realTime * 1000) })
        end
    end
    Log('connecting to %s:%d', host, port)
    NetEx.NetInit(host, port, 5, 0)
end

function GameMain.OnLevelWasLoaded()
    GameMain.levelLoads = (GameMain.levelLoads or 0) + 1
    Log('GameMain.OnLevelWasLoaded %d', GameMain.levelLoads)
end

function GameMain.OnApplicationQuit()
    Log('GameMain.OnApplicationQuit')
end

return GameMain
