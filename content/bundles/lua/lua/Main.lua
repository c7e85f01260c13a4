-- The entry script: the host runs this file, then calls Main once.
function Main()
    Log.Info("Main: scripts loaded")
end
