-- Title screen: a panel with a button. A click on the button loads the world scene in the background.
local E = Engine
local R = Nemora.ResourceManager
local demo = require("demo.common")

local camera
local button
local loading = false

-- Button rectangle in world units (centre x, y and half sizes) on the title camera's plane.
local BX, BY, BW, BH = 0, -1.3, 1.6, 0.45

function Awake()
    local camObject = E.GameObject("Title Camera")
    camObject.transform.position = E.Vector3(0, 0, -10)
    camera = camObject:AddComponent(E.Camera)
    camera.orthographic = true
    camera.orthographicSize = 4
    camera.clearFlags = E.CameraClearFlags.SolidColor
    camera.backgroundColor = E.Color(0.07, 0.09, 0.14, 1)

    local quad = E.Rendering.Primitives.CreateQuad()
    local unlit = "Engine/Unlit"
    local panel = demo.shape("Panel", quad, demo.material(unlit, 0.18, 0.24, 0.38), nil, 0, 0, 0, 8, 5, 1)
    demo.shape("Panel Header", quad, demo.material(unlit, 0.85, 0.62, 0.2), panel.transform, 0, 0.38, -0.01, 0.9, 0.12, 1)
    button = demo.shape("Start Button", quad, demo.material(unlit, 0.25, 0.7, 0.45), nil, BX, BY, -0.02, BW * 2, BH * 2, 1)
    Nemora.Logger.Log("[demo] title screen")
end

-- True when the screen point lies on the button.
local function onButton(screen)
    local p = camera:ScreenToWorldPoint(screen)
    return math.abs(p.x - BX) <= BW and math.abs(p.y - BY) <= BH
end

function Update()
    if loading or not E.Input.GetMouseButtonDown(0) then
        return
    end
    if onButton(E.Input.mousePosition) then
        loading = true
        Nemora.Logger.Log("[demo] start pressed: loading the world")
        R.LoadLevelAsync(demo.WORLD_SCENE, false, function()
            Nemora.Logger.Log("[demo] world loaded")
        end)
    end
end
