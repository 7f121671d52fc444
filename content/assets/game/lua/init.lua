-- Entry chunk of the demo game: the script host runs require("init") once the main archive is mounted.
Nemora.Logger.Log("[demo] init: the demo game starts")
