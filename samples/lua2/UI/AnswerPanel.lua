-- Shows the game server's answer across the screen.
local AnswerPanel = {}

function AnswerPanel:Show(text)
    self.label.text = text
end

return AnswerPanel
