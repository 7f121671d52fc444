-- The world: the scene's ground and wall under its light, its camera following the hero (the scene's gameplay
-- camera: drags orbit, the wheel zooms, the stick turns it, the wall pulls it in), a readout, and clicks logged from
-- a handler of the touch hub's click event. The scene binds the stick as stick; it is anchored at the lower left.
-- P saves what the main camera sees as capture.png in the persistent data folder through the script utilities (not
-- the album: the client runs as an Android device, whose album folder is the phone's).
local E = Engine
local Readout = require("demo.readout")

local readout
local touch = Nemora.ScreenTouch

local function onClick(gesture)
    local p = gesture:GetTouchFingerByIndex(0).position
    Nemora.Logger.Log(string.format("[demo] click at %d, %d", math.floor(p.x), math.floor(p.y)))
end

local function capture()
    local camera = E.Camera.main
    local rect = E.Rect(0, 0, E.Screen.width, E.Screen.height)
    local shot = Nemora.CommonUtil.CaptureByCamera(rect, { camera }, false, 24, E.TextureFormat.RGBA32)
    local path = E.Application.persistentDataPath .. "/capture.png"
    Nemora.CommonUtil.LocalSaveTexture2D(shot, path, false)
    E.Object.Destroy(shot)
    Nemora.Logger.Log("[demo] captured " .. path)
end

function Awake()
    E.RenderSettings.ambientMode = E.Rendering.AmbientMode.Trilight
    readout = Readout.new()
    -- The stick's rect sits 60 pixels in from the lower-left corner.
    local rt = stick.transform
    rt.anchorMin = E.Vector2(0, 0)
    rt.anchorMax = E.Vector2(0, 0)
    rt.anchoredPosition = E.Vector2(60, 60) + rt.sizeDelta * 0.5
    Nemora.Logger.Log("[demo] world ready")
end

function Start()
    touch.instance:Create()
    touch.On_Click:Add(onClick)
end

function Update()
    readout:tick()
    if E.Input.GetKeyDown(E.KeyCode.P) then
        capture()
    end
    if E.Input.GetKeyDown(E.KeyCode.F5) then
        -- Through the empty scene and the start scene back into the world, as after an update in the game.
        Nemora.Logger.Log("[demo] F5: restarting")
        Nemora.Startup.Restart()
    end
end

function OnDestroy()
    touch.On_Click:Remove(onClick)
end
