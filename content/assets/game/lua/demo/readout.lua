-- A screen-corner label with the frame rate and the script memory (kilobytes), on an overlay canvas of its own.
local E = Engine
local UI = Engine.UI

local Readout = {}
Readout.__index = Readout

-- Builds the label (the overlay draws after every camera).
function Readout.new()
    local canvasObject = E.GameObject("Readout", E.RectTransform)
    canvasObject:AddComponent(UI.Canvas).renderMode = UI.RenderMode.ScreenSpaceOverlay

    local go = E.GameObject("Readout Label", E.RectTransform)
    local rt = go.transform
    rt:SetParent(canvasObject.transform, false)
    rt.anchorMin = E.Vector2(0, 1)
    rt.anchorMax = E.Vector2(0, 1)
    rt.pivot = E.Vector2(0, 1)
    rt.sizeDelta = E.Vector2(480, 64)
    rt.anchoredPosition = E.Vector2(14, -10)

    local text = go:AddComponent(UI.Text)
    text.fontSize = 22
    text.alignment = E.TextAnchor.UpperLeft
    text.color = E.Color(1, 1, 1, 1)
    text.raycastTarget = false

    local self = setmetatable({ label = text, frames = 0, elapsed = 0, rate = 0 }, Readout)
    self:show()
    return self
end

function Readout:show()
    local text = string.format("<color=#7CFC8A>%.0f fps</color>\nscript memory %d KB",
        self.rate, Nemora.LuaManager.TotalUsedMemory)
    -- Handing the label a string costs the client a copy of it: only a changed text is handed over.
    if text ~= self.shown then
        self.shown = text
        self.label.text = text
    end
end

-- Counts the frame; twice a second shows the frame rate and the memory in use.
function Readout:tick()
    self.frames = self.frames + 1
    self.elapsed = self.elapsed + E.Time.unscaledDeltaTime
    if self.elapsed >= 0.5 then
        self.rate = self.frames / self.elapsed
        self:show()
        self.frames = 0
        self.elapsed = 0
    end
end

return Readout
