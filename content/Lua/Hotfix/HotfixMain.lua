-- Fixes shipped with a content update run here, before the game itself starts.
-- Start runs once the shell has loaded this module; Stop runs on quit and before a restart.

HotfixMain = HotfixMain or {}

-- Each fix is a function run by Start; a failing fix is reported and the others still run.
local fixes = {}

function HotfixMain.Start()
    Log('HotfixMain.Start')
    for i = 1, #fixes do
        local ok, err = pcall(fixes[i])
        if not ok then
            LogError('hotfix %d failed: %s', i, tostring(err))
        end
    end
    HotfixMain.started = true
end

function HotfixMain.Stop()
    Log('HotfixMain.Stop')
    HotfixMain.started = false
end

return HotfixMain
