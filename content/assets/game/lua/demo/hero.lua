-- The hero: the rigged figure with its idle and walk clips, dressed as an avatar. The scene's role controller walks
-- it: the stick or the arrow keys (the "Horizontal" and "Vertical" axes) the way the camera looks, and a tap on the
-- ground sends it there along the navigation mesh; its animation driver sets the figure's "walk" and "steps".
local E = Engine
local R = Nemora.ResourceManager

local CHARACTER = "assets/game/characters/hero.glb"
local CONTROLLER = "assets/game/characters/hero.controller"
-- The figure's body as an avatar part (its mesh, materials and bone paths), dressed on by the mesh combiner.
local BODY = "assets/game/characters/hero_body.asset"

local role

local function arrived()
    Nemora.Logger.Log("[demo] hero arrived")
end

function Awake()
    local transform = self.transform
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
    local animator = figure:GetComponent(E.Animator)
    animator.runtimeAnimatorController = R.LoadAsset(CONTROLLER, E.RuntimeAnimatorController)
    -- The driver sits on the hero; the animator it drives is the figure's.
    self.gameObject:GetComponent(Nemora.RoleAnimation):SetAnimator(animator)
    role = self.gameObject:GetComponent(Nemora.RoleController)
    role.NavMeshEnd:Add(arrived)
end

function OnDestroy()
    -- A restart tears the world down as a whole: the controller may have gone first.
    if not E.IsNull(role) then
        role.NavMeshEnd:Remove(arrived)
    end
    R.UnloadSyncLoadedBundle(CHARACTER)
    R.UnloadSyncLoadedBundle(CONTROLLER)
end
