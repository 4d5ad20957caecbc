-- The login screen: the account the platform SDK logged in with, and the button that enters the game.

local Screens = require('Game.Screens')

local M = {}

M.path = 'UI/Login/UILogin.prefab'

function M.Show(account, onEnter)
    M.Hide()
    local go = Screens.Open(M.path)
    if not go then
        return nil
    end
    M.go = go
    Screens.SetText(go, 'Panel/Account', account)
    -- The panel names its atlas sprite in the template; the engine asks for the atlas when it shows.
    Screens.Skin(go, 'Panel/Enter', 'button')
    M.button = Screens.OnClick(go, 'Panel/Enter', function()
        Log('login screen: enter as %s', account)
        onEnter(account)
    end)
    Log('login screen shows %s', account)
    return go
end

function M.SetStatus(text)
    -- The shut-down destroys the screen before the connection's end is reported.
    if not IsNull(M.go) then
        Screens.SetText(M.go, 'Status', text)
    end
end

function M.Hide()
    Screens.Close(M.go)
    M.go = nil
    M.button = nil
end

return M
