-- The world: ground under a light, a camera that follows the hero, a readout, and clicks logged through the touch
-- hub's click event (the mouse button stands in while the client has no touch hub).
local E = Engine
local demo = require("demo.common")
local Readout = require("demo.readout")

local GROUND_MESH = "assets/game/meshes/ground.mesh"
local GROUND_MATERIAL = "assets/game/materials/ground.mat"

local cameraTransform
local hero
local readout
local touch
local onClick

-- The touch hub when the client has one.
local function touchHub()
    local ok, hub = pcall(function() return Nemora.ScreenTouch end)
    return ok and hub or nil
end

local function logClick(x, y)
    Nemora.Logger.Log(string.format("[demo] click at %d, %d", math.floor(x), math.floor(y)))
end
local OFFSET = E.Vector3(0, 5, -8)

function Awake()
    local sun = E.GameObject("Sun"):AddComponent(E.Light)
    sun.type = E.LightType.Directional
    sun.intensity = 1.1
    sun.transform.rotation = E.Quaternion.Euler(45, -30, 0)
    E.RenderSettings.ambientMode = E.Rendering.AmbientMode.Trilight

    local ground = E.GameObject("Ground")
    ground:AddComponent(E.MeshFilter).sharedMesh = demo.asset(GROUND_MESH, E.Mesh)
    ground:AddComponent(E.MeshRenderer).sharedMaterial = demo.asset(GROUND_MATERIAL, E.Material)

    local camObject = E.GameObject("Main Camera")
    camObject.tag = "MainCamera"
    local camera = camObject:AddComponent(E.Camera)
    camera.clearFlags = E.CameraClearFlags.SolidColor
    camera.backgroundColor = E.Color(0.45, 0.62, 0.82, 1)
    cameraTransform = camObject.transform
    readout = Readout.new(camera)
    Nemora.Logger.Log("[demo] world ready")
end

function Start()
    hero = E.GameObject.Find("Hero")
    touch = touchHub()
    if touch ~= nil then
        touch.instance:Create()
        onClick = function(gesture)
            local p = gesture:GetTouchFingerByIndex(0).position
            logClick(p.x, p.y)
        end
        touch.On_Click:Add(onClick)
    end
    Nemora.Logger.Log(touch ~= nil and "[demo] clicks come from the touch hub" or "[demo] clicks come from the mouse button")
end

function Update()
    readout:tick()
    if touch == nil and E.Input.GetMouseButtonDown(0) then
        local p = E.Input.mousePosition
        logClick(p.x, p.y)
    end
end

function LateUpdate()
    if hero == nil then
        return
    end
    local target = hero.transform.position
    cameraTransform.position = target + OFFSET
    cameraTransform:LookAt(target + E.Vector3(0, 1, 0))
end

function OnDestroy()
    if onClick ~= nil then
        touch.On_Click:Remove(onClick)
    end
    Nemora.ResourceManager.UnloadSyncLoadedBundle(GROUND_MESH)
    Nemora.ResourceManager.UnloadSyncLoadedBundle(GROUND_MATERIAL)
end
