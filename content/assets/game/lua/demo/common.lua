-- Shared values of the demo scripts: the scene paths.
local M = {
    START_SCENE = "assets/game/scenes/start.scene",
    WORLD_SCENE = "assets/game/scenes/world.scene",
}

return M
