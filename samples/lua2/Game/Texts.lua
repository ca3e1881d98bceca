-- The current script texts: English from the locale bundle, Arabic from the scripts.
local Texts = { arabic = false, current = require("Locale.English") }

function Texts.Get(key)
    return Texts.current[key] or require("Locale.English")[key] or key
end

function Texts.SetArabic(on)
    Texts.arabic = on
    Texts.current = on and require("Locale.Arabic") or require("Locale.English")
    -- Every label lays its text out right-to-left from now on.
    Lua.SetArabic(on)
end

return Texts
