-- Helpers the game's screens share: templates from the content, a canvas to put them on, texts and buttons.

local U = Util.UtilityLuaCallCS
local UIText = Engine.UI.UIText
local Image = Engine.UI.Image
local Button = Engine.UI.Button

local M = {}

M.atlas = 'common_new'
M.clickSound = 'Sounds/click.wav'

-- The canvas the game draws on: the start scene's UI root, or one of its own when there is none.
function M.Root()
    if IsNull(M.root) then
        local go = Engine.GameObject.Find('UIRoot')
        M.root = go and go.Transform or Engine.UI.Canvas.Create('GameRoot').Transform
    end
    return M.root
end

-- A live copy of a template of the content, placed on the game's canvas; nil (with an error line) when it is missing.
function M.Open(path)
    local template = AssetBundles.AssetBundleManager.Instance:LoadAssetFromFile(path, Engine.TemplateAsset)
    if IsNull(template) then
        LogError('screen template %s is missing', path)
        return nil
    end
    local go = template:Instantiate(M.Root())
    go.Name = template.Root.Name
    U.ResetGoTransform(go)
    return go
end

function M.Close(go)
    if not IsNull(go) then
        Engine.EngineObject.Destroy(go)
    end
end

function M.Text(root, path)
    local tf = root.Transform:TfFind(path)
    return tf and tf:TfGetComponent(UIText)
end

function M.SetText(root, path, text)
    local label = M.Text(root, path)
    if label then
        label.Text = text
    end
end

-- Gives the object's image a sprite of the game's atlas.
function M.Skin(root, path, sprite)
    local tf = path == '' and root.Transform or root.Transform:TfFind(path)
    if tf then
        U.ImageSetSprite(tf:TfGetComponent(Image), sprite, M.atlas)
    end
end

function M.OnClick(root, path, fn)
    local tf = root.Transform:TfFind(path)
    local button = tf and tf:TfGetComponent(Button)
    if button then
        button.OnClick:AddListener(function()
            M.PlayClick()
            fn()
        end)
    else
        LogError('no button at %s', path)
    end
    return button
end

-- The buttons' click, from the game's own sounds.
function M.PlayClick()
    SoundMgr.Instance:PlaySound(M.clickSound, 'click', false, true)
end

return M
