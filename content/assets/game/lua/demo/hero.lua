-- The hero: walks with the arrow keys, otherwise turns to face the pointer on the ground.
local E = Engine
local demo = require("demo.common")

local MATERIAL = "assets/game/materials/hero.mat"
local SPEED = 4
local TURN = 540

local transform

function Awake()
    transform = self.transform
    local body = demo.asset(MATERIAL, E.Material)
    local cube = E.Rendering.Primitives.CreateCube()
    demo.shape("Body", cube, body, transform, 0, 0.75, 0, 0.7, 1.1, 0.45)
    demo.shape("Head", cube, body, transform, 0, 1.6, 0, 0.45, 0.45, 0.45)
    demo.shape("Nose", cube, demo.material("Engine/Lit", 0.2, 0.2, 0.25), transform, 0, 1.6, 0.26, 0.12, 0.12, 0.12)
end

-- Turns toward a flat direction at a bounded rate.
local function face(dir)
    if dir.sqrMagnitude < 0.0001 then
        return
    end
    local want = E.Quaternion.LookRotation(dir)
    transform.rotation = E.Quaternion.RotateTowards(transform.rotation, want, TURN * E.Time.deltaTime)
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
        return
    end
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
