-- The battle map: the sample map "td_test" with its towers on their places, monsters in waves
-- walking the road from the entry to the exit, the path line, and the range ring of the selected
-- tower. The back button returns to the world map.
local Scenes = require("Game.Scenes")
local Start = require("Game.Start")
local Texts = require("Game.Texts")

local BattleMap = {}

local MapName = "td_test"
local Towers = { "TD_Gun.prefab", "TD_Rocket.prefab", "TD_Gun.prefab" }
local WaveSize, SpawnGap, WaveGap = 6, 0.5, 3.0

function BattleMap:Start()
    -- A perspective camera straight down: the range ring reads the depth of a perspective view.
    self.camera.Orthographic = false
    self.camera.FieldOfView = 40
    self.camera.FarClipPlane = 100
    self.titleLabel.text = Texts.Get("battleTitle")
    self.backLabel.text = Texts.Get("back")
    if not self.behaviour:LoadMapData(MapName) then
        Logger.LogError("Battle map " .. MapName .. " did not load")
        return
    end
    self.places = self.behaviour:GetTowerTransforms()
    for i = 0, self.places.Count - 1 do
        local p = self.places[i].Position
        local tower = Lua.CreateGoFromRes(Towers[(i % #Towers) + 1])
        if tower ~= nil then
            tower:SetActive(true)
            Lua.SetGameObjectPosition(tower, p.x, p.y, p.z)
        end
    end
    self.wave, self.spawned, self.nextSpawn = 0, 0, 1.0
    self.clock = 0
    self:SelectTower(0)
    Logger.Log("Battle map shown: " .. MapName .. ", " .. tostring(self.places.Count) .. " towers")
    if Start.tour then
        Scenes.After(8.5, function()
            Scenes.EndTour("battle")
        end)
    end
end

-- The range ring around a tower place.
function BattleMap:SelectTower(index)
    if self.places == nil or index >= self.places.Count then
        return
    end
    self.towerRange:Show(2.5, self.places[index].Position)
    Logger.Log("Tower " .. tostring(index) .. " selected")
end

function BattleMap:Update()
    if self.places == nil then
        return
    end
    self.clock = self.clock + Scenes.FrameTime
    if self.clock < self.nextSpawn then
        return
    end
    if self.spawned == 0 then
        self.wave = self.wave + 1
        self.waveLabel.text = Texts.Get("wave") .. tostring(self.wave)
        Logger.Log("Wave " .. tostring(self.wave))
    end
    local agent = TDMonsterSpawner.Spawn(1.5, 540, 0.25, 1, 1)
    if agent ~= nil then
        local figure = TDMonsterSpawner.AddPlayer(agent.Transform, "TD_Beetle.prefab", 1.2)
        if figure ~= nil then
            figure:SetLoop(true)
            figure:Play("walk", true)
        end
        agent:StartMove()
    end
    self.spawned = self.spawned + 1
    if self.spawned >= WaveSize then
        self.spawned = 0
        self.nextSpawn = self.clock + WaveGap
    else
        self.nextSpawn = self.clock + SpawnGap
    end
end

function BattleMap:OnBack()
    Scenes.Load("World")
end

return BattleMap
