-- The world: ground under a light, a camera that follows the hero, a readout, and clicks logged from a handler of
-- the touch hub's click event.
local E = Engine
local demo = require("demo.common")
local Readout = require("demo.readout")

local GROUND_MESH = "assets/game/meshes/ground.mesh"
local GROUND_MATERIAL = "assets/game/materials/ground.mat"

local cameraTransform
local hero
local readout
local touch = Nemora.ScreenTouch

local function onClick(gesture)
    local p = gesture:GetTouchFingerByIndex(0).position
    Nemora.Logger.Log(string.format("[demo] click at %d, %d", math.floor(p.x), math.floor(p.y)))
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
    readout = Readout.new()
    Nemora.Logger.Log("[demo] world ready")
end

function Start()
    hero = E.GameObject.Find("Hero")
    touch.instance:Create()
    touch.On_Click:Add(onClick)
end

function Update()
    readout:tick()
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
    touch.On_Click:Remove(onClick)
    Nemora.ResourceManager.UnloadSyncLoadedBundle(GROUND_MESH)
    Nemora.ResourceManager.UnloadSyncLoadedBundle(GROUND_MATERIAL)
end
