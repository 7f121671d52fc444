-- The world: the scene's ground under its light, its camera following the hero (the scene binds the camera's
-- transform as cameraTransform), a readout, and clicks logged from a handler of the touch hub's click event.
local E = Engine
local Readout = require("demo.readout")

local hero
local readout
local touch = Nemora.ScreenTouch

local function onClick(gesture)
    local p = gesture:GetTouchFingerByIndex(0).position
    Nemora.Logger.Log(string.format("[demo] click at %d, %d", math.floor(p.x), math.floor(p.y)))
end
local OFFSET = E.Vector3(0, 5, -8)

function Awake()
    E.RenderSettings.ambientMode = E.Rendering.AmbientMode.Trilight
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
end
