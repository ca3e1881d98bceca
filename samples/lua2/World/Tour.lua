-- The world map's demo steps: a drag across the map, a pinch, a click on a cell; then the game ends.
local Scenes = require("Game.Scenes")

local Tour = {}

function Tour.Run(map)
    Logger.Log("Tour: world map")
    Scenes.After(1.0, function()
        -- A drag of 400 pixels to the left, in steps as a finger would make: the map moves east.
        local steps = 10
        for i = 0, steps do
            Scenes.After(i * 0.05, function()
                map:Pan(i == 0 and 0 or -40, 0)
            end)
        end
        Scenes.After(steps * 0.05 + 0.1, function()
            map:DragEnded()
            Logger.Log("Tour: world map panned")
        end)
    end)
    Scenes.After(2.0, function()
        local w, h = map.camera.PixelWidth, map.camera.PixelHeight
        map:ClickAt(w * 0.5, h * 0.5)
        Logger.Log("Tour: cell clicked")
    end)
    Scenes.After(4.0, function()
        Scenes.EndTour("world")
    end)
end

return Tour
