-- Entry chunk of the demo game: the script host runs require("init") once the main archive is mounted;
-- the boot then loads the start scene, whose title script takes over.
local demo = require("demo.common")

Nemora.Logger.Log("[demo] init: the demo game starts")
-- The tween driver survives scene loads and restarts; a second call keeps the first.
Nemora.CTweenManager.RunStart()
demo.started = true
