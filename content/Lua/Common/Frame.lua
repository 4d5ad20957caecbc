-- Per-frame work of the scripts. The shell binds the globals Update, LateUpdate and FixedUpdate
-- once, right after Common.Main has run, so they are defined here and dispatch to listeners that
-- screens add and remove at any time.

local Frame = {
    time = 0,          -- scaled seconds since the first frame
    realTime = 0,      -- unscaled seconds since the first frame
    frameCount = 0,
}

local updates = {}
local lateUpdates = {}
local fixedUpdates = {}

-- Listeners are kept in arrays; a removal during dispatch only marks the slot, which is packed afterwards.
local function add(list, fn)
    for i = 1, #list do
        if list[i] == fn then
            return
        end
    end
    list[#list + 1] = fn
end

local function remove(list, fn)
    for i = 1, #list do
        if list[i] == fn then
            list[i] = false
            return
        end
    end
end

local function pack(list)
    local j = 0
    for i = 1, #list do
        local fn = list[i]
        list[i] = nil
        if fn then
            j = j + 1
            list[j] = fn
        end
    end
end

local function run(list, ...)
    local holes = false
    for i = 1, #list do
        local fn = list[i]
        if fn then
            fn(...)
        else
            holes = true
        end
    end
    if holes then
        pack(list)
    end
end

function Frame.AddUpdate(fn) add(updates, fn) end
function Frame.RemoveUpdate(fn) remove(updates, fn) end
function Frame.AddLateUpdate(fn) add(lateUpdates, fn) end
function Frame.RemoveLateUpdate(fn) remove(lateUpdates, fn) end
function Frame.AddFixedUpdate(fn) add(fixedUpdates, fn) end
function Frame.RemoveFixedUpdate(fn) remove(fixedUpdates, fn) end

-- Runs fn once after the given scaled delay in seconds.
function Frame.After(seconds, fn)
    local due = Frame.time + seconds
    local function tick()
        if Frame.time >= due then
            Frame.RemoveUpdate(tick)
            fn()
        end
    end
    Frame.AddUpdate(tick)
    return tick
end

function Update(deltaTime, unscaledDeltaTime)
    Frame.time = Frame.time + deltaTime
    Frame.realTime = Frame.realTime + unscaledDeltaTime
    Frame.frameCount = Frame.frameCount + 1
    if #updates > 0 then
        run(updates, deltaTime, unscaledDeltaTime)
    end
end

function LateUpdate()
    if #lateUpdates > 0 then
        run(lateUpdates)
    end
end

function FixedUpdate(fixedDeltaTime)
    if #fixedUpdates > 0 then
        run(fixedUpdates, fixedDeltaTime)
    end
end

return Frame
