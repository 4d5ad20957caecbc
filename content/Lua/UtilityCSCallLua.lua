-- The table through which the shell reports events the scripts did not ask for at that moment.
-- The shell looks a handler up at every event, so screens may replace these functions at any time.
-- Errors raised here are not caught by the shell's callers' frame: keep handlers small and safe.

UtilityCSCallLua = UtilityCSCallLua or {}
local M = UtilityCSCallLua

-- Listeners of decoded server messages, by message id.
M.netHandlers = M.netHandlers or {}
M.connectState = 0

function M.AddNetHandler(id, fn)
    M.netHandlers[id] = fn
end

function M.RemoveNetHandler(id)
    M.netHandlers[id] = nil
end

function M.OnNetReceiveNetData(msg)
    local fn = M.netHandlers[msg._id]
    if fn then
        fn(msg)
    else
        Log('no handler for message %d', msg._id)
    end
end

function M.OnNetConnectStateChanged(state)
    M.connectState = state
    Log('connect state %d', state)
    if M.onConnectState then
        M.onConnectState(state)
    end
end

function M.SDKLoginRspCallback(code)
    Log('sdk login response %d', code)
    if M.onLogin then
        M.onLogin(code)
    end
end

function M.SDKLogoutRspCallback(code)
    Log('sdk logout response %d', code)
    if M.onLogout then
        M.onLogout(code)
    end
end

function M.SDKPayCallback(code)
    Log('sdk pay result %d', code)
end

function M.SDKExitGame(code)
    Log('sdk exit %d', code)
end

function M.OnDownloadExtendPackageProgress(packageId, currentSize, totalSize, speed)
    if M.onPackageProgress then
        M.onPackageProgress(packageId, currentSize, totalSize, speed)
    end
end

function M.OnDownloadExtendPackageError(packageId)
    LogError('extension package %d failed to download', packageId)
end

function M.OnDownloadExtendPackageFinish(packageId)
    Log('extension package %d downloaded', packageId)
end

function M.OnUnZipExtendPackageFinish(packageId)
    Log('extension package %d installed', packageId)
end

function M.OnAnimationEvent(owner, go, eventName)
    local fn = owner and owner[eventName]
    if type(fn) == 'function' then
        fn(owner, go)
    end
end

return M
