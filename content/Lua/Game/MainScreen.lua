-- The game screen: the server's welcome, and a scrolling list of the roles it sends a page at a time.

local Screens = require('Game.Screens')
local U = Util.UtilityLuaCallCS

local M = {}

M.path = 'UI/MainGame/UIMain.prefab'
M.pageSize = 10

function M.Show(title, onMore)
    M.Hide()
    local go = Screens.Open(M.path)
    if not go then
        return nil
    end
    M.go = go
    M.rows = {}
    M.content = go.Transform:TfFind('List/Viewport/Content')
    M.template = go:GoFindChild('RowTemplate')
    Screens.SetText(go, 'Title/Text', title)
    Screens.Skin(go, 'More', 'button')
    M.more = Screens.OnClick(go, 'More', onMore)
    return go
end

function M.SetReply(text)
    if M.go then
        Screens.SetText(M.go, 'Reply', text)
        Log('game screen shows reply: %s', text)
    end
end

-- Appends one row a role; answers how many rows the list holds.
function M.AddRoles(roles)
    if not M.go then
        return 0
    end
    for i = 1, #roles do
        local role = roles[i]
        local row = Engine.EngineObject.Instantiate(M.template.GameObject, M.content)
        row.Name = 'Row' .. (#M.rows + 1)
        U.GoSetActive(row, true)
        Screens.Skin(row, '', 'panel')
        Screens.SetText(row, 'Name', role.roleName)
        Screens.SetText(row, 'Level', string.format('Lv %d', role.level))
        M.rows[#M.rows + 1] = row
    end
    Log('game screen lists %d roles', #M.rows)
    return #M.rows
end

function M.Count()
    return M.rows and #M.rows or 0
end

function M.Hide()
    Screens.Close(M.go)
    M.go, M.rows, M.content, M.template, M.more = nil, nil, nil, nil, nil
end

return M
