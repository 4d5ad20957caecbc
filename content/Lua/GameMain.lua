-- The game proper: started by the shell after the first successful account login.
-- The login screen shows the account; its button logs in to the game server, whose welcome opens the game screen
-- with the list of roles, fetched a page at a time.

GameMain = GameMain or {}

local LoginScreen = require('Game.LoginScreen')
local MainScreen = require('Game.MainScreen')
local Screens = require('Game.Screens')
local NetEx = NetEx

local MSG_LOGIN, MSG_ROLES, MSG_HEARTBEAT = 1001, 1002, 1004
local REPLY_LOGIN, REPLY_ROLES, REPLY_HEARTBEAT = 2001, 2002, 2004
local CONNECTED = 3
-- States that end a connection attempt or a connection: lost or refused, timed out, closed by the client itself.
local ENDED = { [1] = true, [4] = true, [5] = true }
-- The client closes its connection this way only as it shuts down.
local CLOSED_BY_CLIENT = 5

GameMain.unreachableText = 'cannot reach the game server; click Enter to try again'
GameMain.lostText = 'the connection to the game server was lost; click Enter to connect again'
GameMain.lostPanelText = 'connection to the game server lost'
GameMain.lostPanelPath = 'UI/Common/UIReconnecting.prefab'
-- How long the game screen shows the connection-lost panel before the login screen comes back.
GameMain.lostSeconds = 1.5

function GameMain.Start()
    Log('GameMain.Start')
    GameMain.started = true
    GameMain.levelLoads = 0
    GameMain.account = SDKValueHandle.uname or ''
    GameMain.loginPending = false
    GameMain.connected = false
    GameMain.quitting = false
    GameMain.page, GameMain.total = 0, 0
    LoginScreen.Show(GameMain.account, GameMain.EnterGame)
    GameMain.Connect()
end

-- Connects to the game server of the deployment setting "game_server" and asks for its time once connected; false
-- when no game server is set.
function GameMain.Connect()
    local setting = Shell.Launcher.GameServerSetting
    local host, port = setting.Host, setting.Port
    if port == 0 then
        Log('no game server is set')
        LoginScreen.SetStatus('no game server is set')
        return false
    end
    UtilityCSCallLua.AddNetHandler(REPLY_HEARTBEAT, function(msg)
        GameMain.serverTime = msg.serverTime
        Log('game server time %d', msg.serverTime)
    end)
    UtilityCSCallLua.AddNetHandler(REPLY_LOGIN, GameMain.OnLogin)
    UtilityCSCallLua.AddNetHandler(REPLY_ROLES, GameMain.OnRoles)
    UtilityCSCallLua.onConnectState = function(state)
        if state == CONNECTED then
            GameMain.connected = true
            NetEx.SendData({ _id = MSG_HEARTBEAT, clientTime = math.floor(Frame.realTime * 1000) })
            if GameMain.loginPending then
                GameMain.SendLogin()
            end
        elseif ENDED[state] then
            -- The login screen's button connects again (EnterGame).
            GameMain.loginPending = false
            local was = GameMain.connected
            GameMain.connected = false
            if GameMain.quitting or state == CLOSED_BY_CLIENT then
                return
            end
            if was then
                Log('the connection to the game server %s:%d was lost (state %d)', host, port, state)
                GameMain.OnConnectionLost()
            else
                Log('game server %s:%d cannot be reached (state %d)', host, port, state)
                LoginScreen.SetStatus(GameMain.unreachableText)
            end
        end
    end
    Log('connecting to %s:%d', host, port)
    NetEx.NetInit(host, port, 5, 0)
    return true
end

-- The login screen's button: logs in now, or as soon as the connection is up.
function GameMain.EnterGame(account)
    GameMain.loginPending = true
    local state = UtilityCSCallLua.connectState
    if state == CONNECTED then
        GameMain.SendLogin()
        return
    end
    if (ENDED[state] or state == 0) and not GameMain.Connect() then
        GameMain.loginPending = false
        return
    end
    -- A connect that failed at once has already said so.
    if GameMain.loginPending then
        LoginScreen.SetStatus('connecting...')
    end
end

-- A connection that was up has gone: the game screen shows so for a moment, then the login screen comes back, whose
-- button connects again.
function GameMain.OnConnectionLost()
    if not MainScreen.go then
        LoginScreen.SetStatus(GameMain.lostText)
        return
    end
    if IsNull(GameMain.lostPanel) then
        -- Over the game screen, so that its buttons cannot be pressed into a dead connection.
        GameMain.lostPanel = Screens.Open(GameMain.lostPanelPath)
        if GameMain.lostPanel then
            Screens.SetText(GameMain.lostPanel, 'Text', GameMain.lostPanelText)
        end
        Log('game screen: %s', GameMain.lostPanelText)
    end
    Frame.After(GameMain.lostSeconds, GameMain.BackToLogin)
end

function GameMain.BackToLogin()
    Screens.Close(GameMain.lostPanel)
    GameMain.lostPanel = nil
    if not MainScreen.go then
        return
    end
    MainScreen.Hide()
    LoginScreen.Show(GameMain.account, GameMain.EnterGame)
    LoginScreen.SetStatus(GameMain.lostText)
end

function GameMain.SendLogin()
    GameMain.loginPending = false
    LoginScreen.SetStatus('logging in...')
    NetEx.SendData({
        _id = MSG_LOGIN,
        account = GameMain.account,
        token = SDKValueHandle.token or '',
        platform = 1,
        version = 1,
        device = '',
    })
end

function GameMain.OnLogin(msg)
    if msg.result ~= 0 then
        Log('login refused: %s', msg.msg)
        LoginScreen.SetStatus(msg.msg)
        return
    end
    GameMain.uid = msg.uid
    LoginScreen.Hide()
    MainScreen.Show(msg.role.roleName, GameMain.RequestMore)
    MainScreen.SetReply(msg.msg)
    GameMain.page, GameMain.total = 0, 0
    GameMain.RequestPage(0)
end

function GameMain.RequestPage(page)
    GameMain.requested = page
    NetEx.SendData({ _id = MSG_ROLES, page = page, pageSize = MainScreen.pageSize })
end

-- The game screen's button: the next page, while the server has more.
function GameMain.RequestMore()
    if MainScreen.Count() < GameMain.total then
        GameMain.RequestPage(GameMain.page + 1)
    end
end

function GameMain.OnRoles(msg)
    GameMain.total = msg.total
    GameMain.page = GameMain.requested
    MainScreen.AddRoles(msg.roles)
end

function GameMain.OnLevelWasLoaded()
    GameMain.levelLoads = (GameMain.levelLoads or 0) + 1
    Log('GameMain.OnLevelWasLoaded %d', GameMain.levelLoads)
end

function GameMain.OnApplicationQuit()
    GameMain.quitting = true
    Log('GameMain.OnApplicationQuit')
end

return GameMain
