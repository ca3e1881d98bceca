-- The first-start tutorial through the guide engine: two clicks on the menu's buttons, then a
-- drag across the map.
local Texts = require("Game.Texts")

local Tutorial = {}

function Tutorial.Steps()
    local steps = {
        { type = 0, path = "WorldUI/MenuButton", tipStr = Texts.Get("guideMenu") },
        { type = 0, path = "WorldUI/Menu/Close", tipStr = Texts.Get("guideClose") },
        { type = 1, from = "WorldUI/Guide/From", to = "WorldUI/Guide/To", tipStr = Texts.Get("guideDrag") },
    }
    local parts = {}
    for _, s in ipairs(steps) do
        local fields = {}
        for _, k in ipairs({ "type", "path", "from", "to", "tipStr" }) do
            local v = s[k]
            if v ~= nil then
                fields[#fields + 1] = string.format("%q:%s", k, type(v) == "number" and tostring(v) or string.format("%q", v))
            end
        end
        parts[#parts + 1] = "{" .. table.concat(fields, ",") .. "}"
    end
    return "[" .. table.concat(parts, ",") .. "]"
end

function Tutorial.Run(map)
    Logger.Log("Tutorial started")
    map.guideFrom:SetActive(true)
    map.guideTo:SetActive(true)
    GuideManagerWrapper.Instance():ActiveGuide("first_start", Tutorial.Steps(), function(code)
        Logger.Log("Tutorial ended: " .. tostring(code))
        map.guideFrom:SetActive(false)
        map.guideTo:SetActive(false)
    end, 60)
end

return Tutorial
