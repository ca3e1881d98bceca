-- Where the game starts after sign-on: the sign-on service's extra data may name a scene
-- ("scene=world") and ask for the demo tour ("tour=1"). Nothing named: the normal start.
local Start = { scene = nil, tour = false }

-- "tutorial" and "shop" are the world map with the first-start guide or the shop menu.
local scenes = { login = true, world = true, tutorial = true, shop = true, battle = true }

function Start.Read(text)
    Start.scene = nil
    Start.tour = false
    if type(text) ~= "string" then
        return
    end
    for key, value in string.gmatch(text, "([%a_]+)=([%w_]+)") do
        if key == "scene" and scenes[value] then
            Start.scene = value
        elseif key == "tour" then
            Start.tour = value == "1"
        end
    end
end

return Start
