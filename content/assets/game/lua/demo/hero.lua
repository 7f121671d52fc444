-- The hero: the rigged figure with its idle and walk clips. It walks with the stick or the arrow keys (the
-- "Horizontal" and "Vertical" axes), the way the camera looks; otherwise it turns to face the pointer on the ground.
local E = Engine
local R = Nemora.ResourceManager
local InputManager = Nemora.InputManager

local CHARACTER = "assets/game/characters/hero.glb"
local CONTROLLER = "assets/game/characters/hero.controller"
-- The figure's body as an avatar part (its mesh, materials and bone paths), dressed on by the mesh combiner.
local BODY = "assets/game/characters/hero_body.asset"
local SPEED = 2.2
local TURN = 540

local transform
local animator
local walking = false

function Awake()
    transform = self.transform
    local figure = Nemora.Client.ScriptObjects.Instantiate(R.LoadAsset(CHARACTER, E.GameObject), transform)
    figure.name = "Figure"
    -- The figure is modelled facing back; the hero's forward is +z.
    figure.transform.localPosition = E.Vector3.zero
    figure.transform.localRotation = E.Quaternion.Euler(0, 180, 0)
    local body = R.LoadAsset(BODY, Nemora.SkinnedMeshData)
    if body ~= nil then
        E.Object.DestroyImmediate(figure.transform:Find("Body").gameObject)
        local ok, manifest = Nemora.SkinnedMeshCombiner.Combine(figure, { body }, Nemora.SkinnedMeshCombineMode.SingleRenderer)
        Nemora.Logger.Log(string.format("[hero.lua] dressed: %s, %d vertices, %d triangles", tostring(ok), manifest.VertexCount, manifest.TriangleCount))
    end
    -- The walk clip's "FootStep" events land here (the step sound, once there is audio).
    figure:AddComponent(Nemora.Client.Footsteps)
    animator = figure:GetComponent(E.Animator)
    animator.runtimeAnimatorController = R.LoadAsset(CONTROLLER, E.RuntimeAnimatorController)
end

-- Turns toward a flat direction at a bounded rate.
local function face(dir)
    if dir.sqrMagnitude < 0.0001 then
        return
    end
    local want = E.Quaternion.LookRotation(dir)
    transform.rotation = E.Quaternion.RotateTowards(transform.rotation, want, TURN * E.Time.deltaTime)
end

local function setWalking(on)
    if on ~= walking then
        walking = on
        animator:SetBool("walk", on)
    end
end

function Update()
    -- The stick's axes are canvas units, the keys' -1 to 1: only the direction counts.
    local x = InputManager.GetAxisRaw("Horizontal")
    local z = InputManager.GetAxisRaw("Vertical")
    local camera = E.Camera.main
    if x ~= 0 or z ~= 0 then
        local dir = E.Vector3(x, 0, z).normalized
        if camera ~= nil then
            dir = E.Quaternion.Euler(0, camera.transform.eulerAngles.y, 0) * dir
        end
        transform.position = transform.position + dir * (SPEED * E.Time.deltaTime)
        face(dir)
        setWalking(true)
        return
    end
    setWalking(false)
    if camera == nil then
        return
    end
    local ray = camera:ScreenPointToRay(E.Input.mousePosition)
    local o, d = ray.origin, ray.direction
    if d.y < -0.0001 then
        local hit = o + d * (-o.y / d.y)
        local dir = hit - transform.position
        face(E.Vector3(dir.x, 0, dir.z))
    end
end

function OnDestroy()
    R.UnloadSyncLoadedBundle(CHARACTER)
    R.UnloadSyncLoadedBundle(CONTROLLER)
end
