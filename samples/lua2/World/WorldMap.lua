-- The world map scene: the sample tile map in front of the procedural terrain, alliance territory
-- with its border, a road, fog of war around the player's city, marches with their routes and
-- trails. Panned by dragging, zoomed by a pinch or the wheel, arrow keys pan too.
local State = require("World.State")
local Rig = require("World.Camera")
local Scenes = require("Game.Scenes")
local Start = require("Game.Start")
local Texts = require("Game.Texts")
local Shop = require("World.Shop")

local WorldMap = {}

local MapName, MapSide = "gamemap_1", 64
-- The procedural terrain lies under and around the tile map; its own coordinates start here.
local GroundX, GroundZ = -48, -48

-- Key numbers of the input layer's map (the window library's codes).
local Keys = { left = 263, right = 262, down = 264, up = 265, plus = 334, minus = 333 }

local kindNames = { [0] = "low", [1] = "ground", [2] = "high", [3] = "slope", eLow = "low", eGround = "ground", eHigh = "high", eSlope = "slope" }

local function floats(...)
    local values = { ... }
    return string.pack("<" .. string.rep("f", #values), table.unpack(values))
end

-- Own march: out of the city, east along the road into the territory and on north.
local ownRoute = { 42, 25, 46, 25, 46, 23, 74, 23, 74, 34 }
-- The enemy's march: from the north-east towards the city.
local enemyRoute = { 84, 50, 44, 27 }

local function polylineLength(points)
    local total = 0
    for i = 3, #points, 2 do
        total = total + math.sqrt((points[i] - points[i - 2]) ^ 2 + (points[i + 1] - points[i - 1]) ^ 2)
    end
    return total
end

-- The point a share of the way along a route of cell centres.
local function pointAlong(points, share)
    local total = polylineLength(points)
    local want = share * total
    for i = 3, #points, 2 do
        local x0, z0, x1, z1 = points[i - 2], points[i - 1], points[i], points[i + 1]
        local len = math.sqrt((x1 - x0) ^ 2 + (z1 - z0) ^ 2)
        if want <= len or i + 1 == #points then
            local t = len > 0 and math.min(1, want / len) or 0
            return x0 + (x1 - x0) * t + 0.5, z0 + (z1 - z0) * t + 0.5
        end
        want = want - len
    end
    return points[1] + 0.5, points[2] + 0.5
end

function WorldMap:Start()
    State.map = self
    self.frame = 0
    for _, label in ipairs({ self.titleLabel, self.cellLabel, self.buyLabel, self.answerLabel }) do
        Lua.SupportEmoji(label)
    end
    self.cellText = nil
    self:ShowTexts()
    Shop.listener = function(ok, productId, order)
        self:ShopAnswered(ok, productId, order)
    end
    self:StartSound()

    -- The tile map first: the window's size comes from the loaded map.
    self.manager:LoadMapData(MapName, MapSide)
    self.manager:InitMap(MapSide, 0, 0, 4, 40, 0.5)

    local g = self.ground
    g.Scale = 0.25
    g:Initiate(2, 160, 160, 6, 4, 1, 2, 64, 64, 2, 0.2, 0.5)

    self.rig = Rig.New(self.camera, function(x, z, height)
        self:Follow(x, z, height)
    end)
    self.terrain:SetScale(1, self.rig.x, self.rig.z)

    -- Alliance territory east of the tile map, and its border.
    local tx, tz, tw, th = 116, 66, 16, 18
    g:BuildAlliance(floats(tx, tz, tw, th))
    local border = g:CreateBoundary("Border.prefab", 0.4, 0, 2, 0.5)
    if border ~= nil then
        Lua.SetGameObjectPosition(border.GameObject, GroundX, -0.35, GroundZ)
        border.Color = self.borderColour.color
        border:InitiateByBytes({ floats(tx, tz, tx, tz + th, tx + tw, tz + th, tx + tw, tz) })
    end
    self.border = border

    -- A road from the tile map's edge into the territory, laid on the procedural ground.
    local group = RectsGroup.Create("mat_road.mat", true, true, true)
    self.road = Road(group, 1.1, 0.5, 1, g, -0.3)
    self.road:InitiateByBytes(floats(64.5 - GroundX, 0, 22.5 - GroundZ, 70 - GroundX, 0, 23 - GroundZ, 80 - GroundX, 0, 26 - GroundZ), 0)
    Lua.SetGameObjectPosition(group.GameObject, GroundX, -0.35, GroundZ)

    -- Fog over everything but the city and whatever marches.
    local fog = FOWManager.Instance
    fog:Initiate(self.transform.Position)
    fog:AddPositionRevealer(self.city.Transform.Position, 18, 1000000000)
    -- The alliance's own land is seen too.
    local land = Lua.CreateGoFromRes("OwnUnit.prefab")
    if land ~= nil then
        Lua.SetGameObjectPosition(land, 76, -5, 27)
        fog:AddPositionRevealer(land.Transform.Position, 12, 1000000000)
        land:SetActive(false)
    end

    self.marches = {}
    self.up = self.transform.Up
    self:StartMarch(ownRoute, true, "OwnUnit.prefab", self.ownColour.color, 0.2, self.ownTrails)
    self:StartMarch(enemyRoute, false, "EnemyUnit.prefab", self.enemyColour.color, 0.3, self.enemyTrails)

    for name, code in pairs(Keys) do
        self.input:SetKeyCode(code, code)
    end
    Logger.Log("World map shown: tile map " .. MapName .. ", " .. tostring(#self.marches) .. " marches")
    if Start.scene == "tutorial" or (FirstCreate ~= nil and not Start.tour) then
        require("World.Tutorial").Run(self)
    end
    if Start.tour and Start.scene ~= "battle" then
        require("World.Tour").Run(self, Start.scene)
    end
end

-- The labels' texts in the current language.
function WorldMap:ShowTexts()
    self.titleLabel.text = Texts.Get("worldTitle")
    self.cellLabel.text = self.cellText ~= nil and self:CellText(self.cellText) or Texts.Get("clickHint")
    self.menuLabel.text = Texts.Get("menu")
    self.languageLabel.text = Texts.Get("language")
    self.buyLabel.text = Texts.Get("buy")
    self.signInLabel.text = Texts.Get("signIn")
    self.closeLabel.text = Texts.Get("close")
    self.battleLabel.text = Texts.Get("battle")
end

function WorldMap:OnBattle()
    Scenes.Load("Battle")
end

function WorldMap:StartSound()
    if SoundManager.Instance == nil then
        local go = Lua.CreateGoFromRes("SoundManager.prefab")
        local res = ResManager.Instance
        if go ~= nil and res ~= nil then
            res:AddDontDestroyGo(go)
        end
    end
    local sound = SoundManager.Instance
    if sound ~= nil then
        sound:PlayBkMusic2("music_1", "music_2", 2, true)
    end
end

function WorldMap:OnMenu()
    local open = not self.menu.ActiveSelf
    self.menu:SetActive(open)
    Logger.Log("Menu " .. (open and "opened" or "closed"))
end

function WorldMap:OnMenuClose()
    self.menu:SetActive(false)
    Logger.Log("Menu closed")
end

function WorldMap:OnLanguage()
    Texts.SetArabic(not Texts.arabic)
    self:ShowTexts()
    Logger.Log("Language: " .. (Texts.arabic and "Arabic" or "English"))
end

function WorldMap:OnBuy()
    self.answerLabel.text = "…"
    Shop.Buy("gems_small")
end

function WorldMap:OnSignIn()
    self.answerLabel.text = "…"
    SocialNetworkConnector.LoginFacebook(function(user)
        local text = (user ~= nil and user ~= "") and (Texts.Get("signedIn") .. user) or Texts.Get("noSignIn")
        self.answerLabel.text = text
        Logger.Log("Sign-in: " .. text)
    end)
end

function WorldMap:OnGuideDragDone()
    Logger.Log("Guide drag step done")
end

-- The store's answer: in the menu, and in a message box over the blurred map.
function WorldMap:ShopAnswered(ok, productId, order)
    local text = ok and (Texts.Get("bought") .. tostring(productId)) or (Texts.Get("payFailed") .. tostring(order))
    self.answerLabel.text = text
    local box = UICommon.ShowMessageBox(text, Texts.Get("ok"), function(b)
        b:Close()
    end, nil, nil, false, 0)
    if box ~= nil then
        -- A camera of the box's own that freezes and blurs the map behind it; it goes with the box.
        local blur = Lua.CreateGoFromRes("BlurBack.prefab")
        if blur ~= nil then
            blur.Transform:SetParent(box.Transform, false)
        end
    end
    Logger.Log("Shop answer shown: " .. text)
end

function WorldMap:StartMarch(route, own, prefab, colour, share, trails)
    local drawer = MapPathUtil.Draw(route, { 0, 0 }, own, false)
    if drawer ~= nil then
        drawer.Color = colour
    end
    local unit = Lua.CreateGoFromRes(prefab)
    if unit ~= nil then
        FOWManager.Instance:AddGameObjectRevealer(unit, 5)
    end
    -- One position value per march, written in place for each track it lays.
    local spot = unit ~= nil and unit.Transform.Position or nil
    self.marches[#self.marches + 1] = { route = route, own = own, drawer = drawer, unit = unit, spot = spot, share = share,
        speed = 1.6 / polylineLength(route), trails = trails, lastTrail = -(#self.marches % 12), index = #self.marches }
end

function WorldMap:Follow(x, z, height)
    self.terrain:MoveTo(x, z)
    self.ground:MoveTo(x - GroundX, z - GroundZ)
end

function WorldMap:Pan(dx, dy)
    self.rig:Pan(dx, dy)
end

function WorldMap:Zoom(factor)
    self.rig:Zoom(factor)
end

function WorldMap:DragEnded()
    Logger.Log(string.format("World map focus %.1f, %.1f", self.rig.x, self.rig.z))
end

-- "low", "ground", "high", "slope"; "kindDeco" and "kindOpen" for a decoration and outside the tile map.
function WorldMap:CellKey(cx, cz)
    if cx < 0 or cz < 0 or cx >= MapSide or cz >= MapSide then
        return "kindOpen"
    end
    if self.manager:GetDeco(cx, cz) ~= nil then
        return "kindDeco"
    end
    local kind = self.manager:GetTerrainType(cx, cz)
    -- An enum value arrives as "eGround: 1".
    return kindNames[tonumber(kind)] or kindNames[string.match(tostring(kind), "^(%a+)") or ""] or tostring(kind)
end

function WorldMap:ClickAt(px, py)
    local x, z = self.rig:GroundAt(px, py)
    if x == nil then
        return
    end
    local cx, cz = math.floor(x), math.floor(z)
    self.cellText = { cx, cz }
    self.cellLabel.text = self:CellText(self.cellText)
    Logger.Log(string.format("Cell %d, %d: %s", cx, cz, self:CellKey(cx, cz)))
end

function WorldMap:CellText(cell)
    local key = self:CellKey(cell[1], cell[2])
    local kinds = Texts.Get("kinds")
    local kind = type(kinds) == "table" and kinds[key] or Texts.Get(key)
    return string.format("%d, %d: %s", cell[1], cell[2], kind or key)
end

function WorldMap:Update()
    self.frame = self.frame + 1
    local dt = Scenes.FrameTime
    -- Keys and the wheel.
    local step = 12 / self.rig:UnitsPerPixel() * dt
    local input = self.input
    local dx, dy = 0, 0
    if input:GetKey(Keys.left) then dx = dx + step end
    if input:GetKey(Keys.right) then dx = dx - step end
    if input:GetKey(Keys.up) then dy = dy - step end
    if input:GetKey(Keys.down) then dy = dy + step end
    if dx ~= 0 or dy ~= 0 then
        self.rig:Pan(dx, dy)
    end
    local wheel = input:GetMouseAxis()
    if wheel ~= 0 then
        self.rig:Zoom(wheel > 0 and 0.9 or 1.1)
    end
    if input:GetKey(Keys.plus) then self.rig:Zoom(0.98) end
    if input:GetKey(Keys.minus) then self.rig:Zoom(1.02) end

    for _, m in ipairs(self.marches) do
        self:StepMarch(m, dt)
    end
    FOWManager.Instance:Update(1)
end

-- A march asks for the ground height only when it enters another cell, and lays tracks and moves
-- its route's head a few times a second.
function WorldMap:StepMarch(m, dt)
    m.share = m.share + m.speed * dt
    if m.share > 1 then
        m.share = 0
    end
    local x, z = pointAlong(m.route, m.share)
    local cx, cz = math.floor(x), math.floor(z)
    if cx ~= m.cellX or cz ~= m.cellZ then
        m.cellX, m.cellZ = cx, cz
        m.y = TerrainUtils.CalY(cx + 0.5, cz + 0.5) + 0.35
    end
    local y = m.y
    if m.unit ~= nil then
        Lua.SetGameObjectPosition(m.unit, x, y, z)
        if self.frame - m.lastTrail >= 12 then
            m.lastTrail = self.frame
            local spot = m.spot
            spot.x, spot.y, spot.z = x, y, z
            m.trails:AddTrail(spot, self.up, 1, 0.35)
        end
    end
    -- The route redraws on the map ticker's beat (8 a second); its head moves as often.
    if not m.own and m.drawer ~= nil and (self.frame + m.index) % 8 == 0 then
        m.drawer:SetDLineStart(x, y, z)
    end
end

function WorldMap:OnDestroy()
    if State.map == self then
        State.map = nil
    end
    Shop.listener = nil
    FOWManager.Instance:DestroySelf()
end

return WorldMap
