-- Shared helpers of the demo scripts: scene paths and small object builders.
local E = Engine
local R = Nemora.ResourceManager

local M = {
    START_SCENE = "assets/game/scenes/start.scene",
    WORLD_SCENE = "assets/game/scenes/world.scene",
}

-- A material of the unlit or lit built-in shader in one colour.
function M.material(shader, r, g, b)
    local m = E.Material(E.Shader.Find(shader))
    m.color = E.Color(r, g, b, 1)
    return m
end

-- An object drawing `mesh` with `material`, placed at (x, y, z) and scaled by (sx, sy, sz).
function M.shape(name, mesh, material, parent, x, y, z, sx, sy, sz)
    local go = E.GameObject(name)
    if parent ~= nil then
        go.transform:SetParent(parent, false)
    end
    go.transform.localPosition = E.Vector3(x, y, z)
    go.transform.localScale = E.Vector3(sx or 1, sy or 1, sz or 1)
    go:AddComponent(E.MeshFilter).sharedMesh = mesh
    go:AddComponent(E.MeshRenderer).sharedMaterial = material
    return go
end

-- An asset of the archives by its asset path; the reference is given back when the scene goes.
function M.asset(path, type)
    return R.LoadAsset(path, type)
end

return M
