-- The network module: socket frames arrive here by name.
Network = {}

function Network.Start()
    Network.started = true
end

function Network.OnSocket(key, data)
    Network.lastKey = key
end

function Network.Unload()
    Network.started = false
end
