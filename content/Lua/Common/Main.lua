-- The first module the shell runs. It sets up what every later script relies on:
-- logging, the per-frame globals and the callback table the shell reports events through.

local EngineLog = Engine.EngineLog

-- Formats only when arguments are given, so a message with braces or percent signs stands as written.
local function compose(fmt, ...)
    if select('#', ...) == 0 then
        return tostring(fmt)
    end
    return string.format(fmt, ...)
end

function Log(fmt, ...)
    EngineLog.Log(compose(fmt, ...))
end

function LogError(fmt, ...)
    EngineLog.LogError(compose(fmt, ...))
end

Frame = require('Common.Frame')
require('UtilityCSCallLua')

Log('Common.Main loaded')
