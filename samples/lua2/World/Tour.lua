-- The world map's demo steps, by start point; each ends the game, so the window's last frame is
-- the picture of what the steps showed.
local Scenes = require("Game.Scenes")

local Tour = {}

-- A drag of 400 pixels to the left in steps, as a finger would make: the map moves east.
local function PanEast(map, at)
    local steps = 10
    for i = 0, steps do
        Scenes.After(at + i * 0.05, function()
            map:Pan(i == 0 and 0 or -40, 0)
        end)
    end
    Scenes.After(at + steps * 0.05 + 0.1, function()
        map:DragEnded()
        Logger.Log("Tour: world map panned")
    end)
end

function Tour.Run(map, start)
    Logger.Log("Tour: " .. tostring(start))
    if start == "tutorial" then
        -- The guide's first arrow stands on the menu button.
        Scenes.After(3.0, function()
            Scenes.EndTour("tutorial")
        end)
        return
    end
    if start == "shop" then
        Scenes.After(1.0, function()
            map:OnMenu()
        end)
        Scenes.After(1.3, function()
            map:OnSignIn()
        end)
        Scenes.After(1.8, function()
            map:OnBuy()
        end)
        Scenes.After(3.8, function()
            Scenes.EndTour("shop")
        end)
        return
    end
    PanEast(map, 1.0)
    Scenes.After(2.0, function()
        local w, h = map.camera.PixelWidth, map.camera.PixelHeight
        map:ClickAt(w * 0.5, h * 0.5)
        Logger.Log("Tour: cell clicked")
    end)
    Scenes.After(2.5, function()
        map:OnLanguage()
    end)
    Scenes.After(4.0, function()
        Scenes.EndTour("world")
    end)
end

return Tour
