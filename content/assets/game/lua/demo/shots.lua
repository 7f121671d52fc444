-- Camera shots of the world: C plays a short cutscene (a cut to one virtual camera around the hero, then a linear
-- blend to another), B switches between the follow camera and the battle camera, which a Ctrl-drag zooms. The scene
-- binds the cutscene set-up as plot, its camera's transform as brain, and the main camera's two controllers.
local E = Engine
local CameraUtil = Nemora.CameraUtil

local BLEND_AT = 1
local BLEND_TIME = 2
local END_AT = 6

local hero
local plotTime = -1

local function log(text)
    Nemora.Logger.Log("[demo] " .. text)
end

function Awake()
    battle.enabled = false
end

function Start()
    hero = E.GameObject.Find("Hero")
end

local function startPlot()
    plot:InitCamera()
    plot:SetCameraTarget(0, hero.transform)
    plot:SetCameraTarget(1, hero.transform)
    CameraUtil.SetDefaultBlendStyle(brain, "0")
    plot:EnableCamera(true)
    plot:SetCameraActive(0)
    plotTime = 0
    log("plot: cut to the first camera")
end

local function tickPlot()
    local before = plotTime
    plotTime = plotTime + E.Time.deltaTime
    if before < BLEND_AT and plotTime >= BLEND_AT then
        CameraUtil.SetDefaultBlendStyle(brain, "6")
        CameraUtil.SetDefaultBlendTime(brain, BLEND_TIME)
        plot:SetCameraActive(1)
        log("plot: blending to the second camera")
    elseif plotTime >= END_AT then
        plot:InitCamera()
        plotTime = -1
        log("plot: done")
    end
end

function Update()
    if plotTime >= 0 then
        tickPlot()
    elseif E.Input.GetKeyDown(E.KeyCode.C) and hero ~= nil then
        startPlot()
    end
    if E.Input.GetKeyDown(E.KeyCode.B) and hero ~= nil then
        local on = not battle.enabled
        battle.target = on and hero or nil
        follow.enabled = not on
        battle.enabled = on
        log(on and "battle camera on" or "battle camera off")
    end
end
