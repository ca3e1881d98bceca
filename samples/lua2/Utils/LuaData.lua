-- The table behind script-bound components that name no script: holds values, handles nothing.
local LuaData = {}
LuaData.__index = LuaData
return setmetatable({}, LuaData)
