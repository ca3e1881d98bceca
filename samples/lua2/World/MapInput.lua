-- Gestures on the world map: drag pans, a two-finger pinch (Shift + right drag on a desktop) zooms,
-- a click names the cell under the pointer.
local State = require("World.State")

local MapInput = {}

function MapInput:Drag(x, y)
    local map = State.map
    if map == nil then
        return
    end
    if self.lastX ~= nil then
        map:Pan(x - self.lastX, y - self.lastY)
    end
    self.lastX, self.lastY = x, y
end

function MapInput:DragExit()
    self.lastX, self.lastY = nil, nil
    if State.map ~= nil then
        State.map:DragEnded()
    end
end

function MapInput:Drag2(x0, y0, x1, y1)
    local map = State.map
    if map == nil then
        return
    end
    local d = math.sqrt((x1 - x0) ^ 2 + (y1 - y0) ^ 2)
    if self.lastSpread ~= nil and d > 1 and self.lastSpread > 1 then
        -- Fingers apart: closer in.
        map:Zoom(self.lastSpread / d)
    end
    self.lastSpread = d
end

function MapInput:DragExit2()
    self.lastSpread = nil
end

function MapInput:Click(x, y)
    if State.map ~= nil then
        State.map:ClickAt(x, y)
    end
end

return MapInput
