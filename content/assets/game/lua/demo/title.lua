-- Title screen: the start scene's panel with a start button on an overlay canvas. A click on the button loads the
-- world scene in the background.
local R = Nemora.ResourceManager
local demo = require("demo.common")

local loading = false

local function onStart()
    if loading then
        return
    end
    loading = true
    Nemora.Logger.Log("[demo] start pressed: loading the world")
    R.LoadLevelAsync(demo.WORLD_SCENE, false, function()
        Nemora.Logger.Log("[demo] world loaded")
    end)
end

function Awake()
    -- The camera, the panel and the event system come with the scene; the scene binds its button as startButton.
    startButton.onClick:AddListener(onStart)
    -- The button breathes until the title goes (the tween ends with its transform).
    startButton.transform:CDOScale(1.08, 0.7):SetEase(Nemora.Ease.InOutSine):SetLoops(-1, Nemora.LoopType.Yoyo)
    Nemora.Logger.Log("[demo] title screen")
end
