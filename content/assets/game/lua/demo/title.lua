-- Title screen: a panel with a start button on an overlay canvas. A click on the button loads the world scene in
-- the background.
local E = Engine
local UI = Engine.UI
local R = Nemora.ResourceManager
local demo = require("demo.common")

local loading = false

-- A UI object under `parent`, anchored at the parent's centre, `w` x `h` pixels at (x, y) from it.
local function rect(name, parent, w, h, x, y)
    local go = E.GameObject(name, E.RectTransform)
    local rt = go.transform
    rt:SetParent(parent, false)
    rt.sizeDelta = E.Vector2(w, h)
    rt.anchoredPosition = E.Vector2(x, y)
    return go
end

local function image(name, parent, w, h, x, y, r, g, b)
    local go = rect(name, parent, w, h, x, y)
    go:AddComponent(UI.Image).color = E.Color(r, g, b, 1)
    return go
end

local function label(name, parent, w, h, x, y, content, size)
    local go = rect(name, parent, w, h, x, y)
    local text = go:AddComponent(UI.Text)
    text.text = content
    text.fontSize = size
    text.alignment = E.TextAnchor.MiddleCenter
    text.color = E.Color(1, 1, 1, 1)
    return go
end

local function onStart()
    if loading then
        return
    end
    loading = true
    Nemora.Logger.Log("[demo] start pressed: loading the world")
    R.LoadLevelAsync(demo.WORLD_SCENE, false, function()
        Nemora.Logger.Log("[demo] world loaded")
    end)
end

function Awake()
    -- The camera only clears the screen; the canvas draws over it.
    local camObject = E.GameObject("Title Camera")
    local camera = camObject:AddComponent(E.Camera)
    camera.clearFlags = E.CameraClearFlags.SolidColor
    camera.backgroundColor = E.Color(0.07, 0.09, 0.14, 1)
    camera.cullingMask = 0

    local canvasObject = E.GameObject("Title Canvas", E.RectTransform)
    canvasObject:AddComponent(UI.Canvas).renderMode = UI.RenderMode.ScreenSpaceOverlay
    canvasObject:AddComponent(UI.GraphicRaycaster)
    local root = canvasObject.transform

    local panel = image("Panel", root, 720, 450, 0, 0, 0.18, 0.24, 0.38)
    local header = image("Panel Header", panel.transform, 648, 54, 0, 171, 0.85, 0.62, 0.2)
    label("Title", header.transform, 648, 54, 0, 0, "Nemora <color=#203050>demo</color>", 34)
    label("Hint", panel.transform, 600, 120, 0, 40, "Walk with the arrow keys; the hero turns to the pointer.\n方向键行走", 24)
    local buttonObject = image("Start Button", panel.transform, 288, 81, 0, -117, 0.25, 0.7, 0.45)
    buttonObject:AddComponent(UI.Button).onClick:AddListener(onStart)
    label("Start Label", buttonObject.transform, 288, 81, 0, 0, "Start", 32)

    local events = E.GameObject("EventSystem")
    events:AddComponent(E.EventSystems.EventSystem)
    events:AddComponent(E.EventSystems.StandaloneInputModule)
    Nemora.Logger.Log("[demo] title screen")
end
