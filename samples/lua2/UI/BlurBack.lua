-- A dialog's blur camera: above the map's camera, drawing nothing of its own but the frozen,
-- blurred picture of what is below it.
local BlurBack = {}

function BlurBack:Awake()
    local camera = self.camera
    camera.Depth = 20
    camera.CullingMask = 0
    -- Depth only: the blur shows as the background.
    camera.ClearFlags = 3
end

return BlurBack
