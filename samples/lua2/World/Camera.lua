-- The world map's camera rig: a focus point on the ground seen from a fixed pitch; the zoom is
-- the camera's height. The tile map and the procedural terrain follow the focus.
local Rig = {}

local pitch = 50
local tanPitch = math.tan(math.rad(pitch))
local sinPitch, cosPitch = math.sin(math.rad(pitch)), math.cos(math.rad(pitch))

Rig.minHeight, Rig.maxHeight = 10, 40
Rig.minX, Rig.maxX, Rig.minZ, Rig.maxZ = 8, 96, 8, 72

function Rig.New(camera, onMove)
    local rig = { camera = camera, x = 50, z = 28, height = 18, onMove = onMove }
    setmetatable(rig, { __index = Rig })
    camera.FieldOfView = 50
    camera.FarClipPlane = 300
    rig:Apply()
    return rig
end

function Rig:Apply()
    self.x = math.min(Rig.maxX, math.max(Rig.minX, self.x))
    self.z = math.min(Rig.maxZ, math.max(Rig.minZ, self.z))
    self.height = math.min(Rig.maxHeight, math.max(Rig.minHeight, self.height))
    local t = self.camera.Transform
    Lua.SetTransformPosition(t, self.x, self.height, self.z - self.height / tanPitch)
    Lua.SetTransformEulerAngles(t, pitch, 0, 0)
    if self.onMove ~= nil then
        self.onMove(self.x, self.z, self.height)
    end
end

-- World units one screen pixel covers at the focus.
function Rig:UnitsPerPixel()
    local h = self.camera.PixelHeight
    if h <= 0 then
        return 0.05
    end
    local distance = self.height / sinPitch
    return 2 * distance * math.tan(math.rad(self.camera.FieldOfView / 2)) / h
end

-- Moves the focus against a drag of the screen by (dx, dy) pixels, so the ground follows the pointer.
function Rig:Pan(dx, dy)
    local k = self:UnitsPerPixel()
    self.x = self.x - dx * k
    self.z = self.z - dy * k / sinPitch
    self:Apply()
end

function Rig:Zoom(factor)
    self.height = self.height * factor
    self:Apply()
end

-- The ground point (y = 0) under screen pixel (px, py), origin bottom-left; nil above the horizon.
function Rig:GroundAt(px, py)
    local w, h = self.camera.PixelWidth, self.camera.PixelHeight
    if w <= 0 or h <= 0 then
        return nil
    end
    local half = math.tan(math.rad(self.camera.FieldOfView / 2))
    local nx = (2 * px / w - 1) * half * (w / h)
    local ny = (2 * py / h - 1) * half
    -- forward (0, -sin, cos), up (0, cos, sin), right (1, 0, 0)
    local dx = nx
    local dy = -sinPitch + ny * cosPitch
    local dz = cosPitch + ny * sinPitch
    if dy >= 0 then
        return nil
    end
    local camZ = self.z - self.height / tanPitch
    local t = self.height / -dy
    return self.x + dx * t, camZ + dz * t
end

return Rig
