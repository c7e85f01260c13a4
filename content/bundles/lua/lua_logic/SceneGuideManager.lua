-- The prologue's module. The sample ships no prologue; its loading call is the one every cut-scene's opening
-- clip makes, so a running story takes it.
SceneGuideManager = {}

function SceneGuideManager.ShowLoading()
    if Story.active then
        AnimJuQingManager.OpenLoading()
    end
end

function SceneGuideManager.CloseLoading()
end

function SceneGuideManager.OnSceneEnd()
end
