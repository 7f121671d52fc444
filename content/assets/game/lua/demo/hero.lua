-- The hero: walks with the arrow keys, otherwise turns to face the pointer on the ground. Until the game has
-- animation clips the hero moves procedurally: it breathes when idle and swings its legs and arms when walking.
local E = Engine
local demo = require("demo.common")

local MATERIAL = "assets/game/materials/hero.mat"
local SPEED = 4
local TURN = 540

local transform
local body, legs, arms
local phase = 0

function Awake()
    transform = self.transform
    local skin = demo.asset(MATERIAL, E.Material)
    local dark = demo.material("Engine/Lit", 0.2, 0.2, 0.25)
    local cube = E.Rendering.Primitives.CreateCube()
    body = demo.shape("Body", cube, skin, transform, 0, 1.05, 0, 0.7, 0.8, 0.45).transform
    demo.shape("Head", cube, skin, body, 0, 0.85, 0, 0.64, 0.56, 1)
    demo.shape("Nose", cube, dark, body, 0, 0.85, 0.58, 0.17, 0.15, 0.27)
    legs, arms = {}, {}
    for i, side in ipairs({-1, 1}) do
        -- Limbs hang from a pivot at the hip or shoulder, so a rotation swings them.
        local hip = E.GameObject(side < 0 and "Left Hip" or "Right Hip").transform
        hip:SetParent(transform, false)
        hip.localPosition = E.Vector3(0.18 * side, 0.65, 0)
        demo.shape("Leg", cube, dark, hip, 0, -0.32, 0, 0.22, 0.65, 0.25)
        legs[i] = hip
        local shoulder = E.GameObject(side < 0 and "Left Shoulder" or "Right Shoulder").transform
        shoulder:SetParent(transform, false)
        shoulder.localPosition = E.Vector3(0.45 * side, 1.35, 0)
        demo.shape("Arm", cube, skin, shoulder, 0, -0.3, 0, 0.16, 0.6, 0.18)
        arms[i] = shoulder
    end
end

-- Turns toward a flat direction at a bounded rate.
local function face(dir)
    if dir.sqrMagnitude < 0.0001 then
        return
    end
    local want = E.Quaternion.LookRotation(dir)
    transform.rotation = E.Quaternion.RotateTowards(transform.rotation, want, TURN * E.Time.deltaTime)
end

-- Walking swings the limbs with the stride; standing lets them settle and the body breathe.
local function animate(walking)
    local dt = E.Time.deltaTime
    if walking then
        phase = phase + dt * 9
        local swing = math.sin(phase) * 35
        for i, side in ipairs({-1, 1}) do
            legs[i].localRotation = E.Quaternion.Euler(swing * side, 0, 0)
            arms[i].localRotation = E.Quaternion.Euler(-swing * side * 0.8, 0, 0)
        end
        body.localScale = E.Vector3(0.7, 0.8, 0.45)
    else
        phase = phase + dt * 2
        for i = 1, 2 do
            legs[i].localRotation = E.Quaternion.Slerp(legs[i].localRotation, E.Quaternion.identity, dt * 10)
            arms[i].localRotation = E.Quaternion.Slerp(arms[i].localRotation, E.Quaternion.identity, dt * 10)
        end
        body.localScale = E.Vector3(0.7, 0.8 + math.sin(phase) * 0.015, 0.45)
    end
end

function Update()
    local x, z = 0, 0
    if E.Input.GetKey(E.KeyCode.LeftArrow) then x = x - 1 end
    if E.Input.GetKey(E.KeyCode.RightArrow) then x = x + 1 end
    if E.Input.GetKey(E.KeyCode.UpArrow) then z = z + 1 end
    if E.Input.GetKey(E.KeyCode.DownArrow) then z = z - 1 end
    if x ~= 0 or z ~= 0 then
        local dir = E.Vector3(x, 0, z).normalized
        transform.position = transform.position + dir * (SPEED * E.Time.deltaTime)
        face(dir)
        animate(true)
        return
    end
    animate(false)
    local camera = E.Camera.main
    if camera == nil then
        return
    end
    local ray = camera:ScreenPointToRay(E.Input.mousePosition)
    local o, d = ray.origin, ray.direction
    if d.y < -0.0001 then
        local t = -o.y / d.y
        local hit = o + d * t
        local dir = hit - transform.position
        face(E.Vector3(dir.x, 0, dir.z))
    end
end

function OnDestroy()
    Nemora.ResourceManager.UnloadSyncLoadedBundle(MATERIAL)
end
