-- A screen-corner readout of the frame rate and the script memory (kilobytes), drawn as seven-segment digits by
-- an overlay camera that sees only the UI layer. It stands in for a text label until the game has text.
local E = Engine
local demo = require("demo.common")

local UI_LAYER = 5
local SEGMENTS = {
    -- name = {x, y, width, height} within a digit cell one unit tall
    a = {0, 0.45, 0.4, 0.1}, g = {0, 0, 0.4, 0.1}, d = {0, -0.45, 0.4, 0.1},
    f = {-0.2, 0.225, 0.1, 0.4}, b = {0.2, 0.225, 0.1, 0.4},
    e = {-0.2, -0.225, 0.1, 0.4}, c = {0.2, -0.225, 0.1, 0.4},
}
local ORDER = {"a", "b", "c", "d", "e", "f", "g"}
local DIGITS = {
    [0] = "abcdef", [1] = "bc", [2] = "abdeg", [3] = "abcdg", [4] = "bcfg",
    [5] = "acdfg", [6] = "acdefg", [7] = "abc", [8] = "abcdefg", [9] = "abcdfg",
}

local Readout = {}
Readout.__index = Readout

local function place(go, parent)
    go.layer = UI_LAYER
    go.transform:SetParent(parent, false)
end

-- A row of `count` digits led by a small tag square of the given colour, at (x, y) in overlay units.
local function row(root, quad, name, count, x, y, tagColor, digitMaterial)
    local r = E.GameObject(name)
    place(r, root)
    r.transform.localPosition = E.Vector3(x, y, 0)
    local tag = demo.shape("Tag", quad, tagColor, r.transform, -0.7, 0, 0, 0.35, 0.35, 1)
    tag.layer = UI_LAYER
    local digits = {}
    for i = 1, count do
        local cell = E.GameObject("Digit " .. i)
        place(cell, r.transform)
        cell.transform.localPosition = E.Vector3((i - 1) * 0.7, 0, 0)
        local segs = {}
        for _, s in ipairs(ORDER) do
            local p = SEGMENTS[s]
            local seg = demo.shape(s, quad, digitMaterial, cell.transform, p[1], p[2], 0, p[3], p[4], 1)
            seg.layer = UI_LAYER
            segs[s] = seg
        end
        digits[i] = {cell = cell, segs = segs}
    end
    return digits
end

-- Shows `value` right-aligned in the row; leading cells stay dark.
local function show(digits, value)
    value = math.max(0, math.floor(value))
    local text = tostring(value)
    if #text > #digits then
        text = string.rep("9", #digits)
    end
    local first = #digits - #text
    for i, d in ipairs(digits) do
        local ch = i > first and tonumber(text:sub(i - first, i - first)) or nil
        d.cell:SetActive(ch ~= nil)
        if ch ~= nil then
            local lit = DIGITS[ch]
            for s, seg in pairs(d.segs) do
                seg:SetActive(lit:find(s, 1, true) ~= nil)
            end
        end
    end
end

-- Builds the overlay; the world camera stops drawing the UI layer.
function Readout.new(worldCamera)
    worldCamera.cullingMask = worldCamera.cullingMask & ~(1 << UI_LAYER)
    local root = E.GameObject("Readout")
    root.layer = UI_LAYER
    root.transform.position = E.Vector3(0, -1000, 0)
    local camObject = E.GameObject("Readout Camera")
    camObject.transform:SetParent(root.transform, false)
    camObject.transform.localPosition = E.Vector3(0, 0, -10)
    local cam = camObject:AddComponent(E.Camera)
    cam.orthographic = true
    cam.orthographicSize = 10
    cam.clearFlags = E.CameraClearFlags.Depth
    cam.cullingMask = 1 << UI_LAYER
    cam.depth = 10

    local quad = E.Rendering.Primitives.CreateQuad()
    local unlit = "Engine/Unlit"
    local digit = demo.material(unlit, 0.95, 0.95, 0.9)
    -- Top left corner of a 16:9 view ten units high on each side of the centre.
    local left = -10 * cam.aspect + 1.2
    local self = setmetatable({
        fps = row(root.transform, quad, "Frame Rate", 3, left, 8.8, demo.material(unlit, 0.3, 0.85, 0.4), digit),
        memory = row(root.transform, quad, "Script Memory", 6, left, 7.4, demo.material(unlit, 0.35, 0.6, 1.0), digit),
        frames = 0,
        elapsed = 0,
    }, Readout)
    show(self.fps, 0)
    show(self.memory, Nemora.LuaManager.TotalUsedMemory)
    return self
end

-- Counts the frame; twice a second shows the frame rate and the memory in use.
function Readout:tick()
    self.frames = self.frames + 1
    self.elapsed = self.elapsed + E.Time.unscaledDeltaTime
    if self.elapsed >= 0.5 then
        self.rate = self.frames / self.elapsed
        show(self.fps, self.rate + 0.5)
        show(self.memory, Nemora.LuaManager.TotalUsedMemory)
        self.frames = 0
        self.elapsed = 0
    end
end

return Readout
