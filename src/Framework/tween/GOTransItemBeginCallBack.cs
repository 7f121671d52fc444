using Engine;

namespace Nemora;

/// <summary>Called when a controller starts the transition of an item, with the transition's scene object.</summary>
public delegate void GOTransItemBeginCallBack(GameObject go);
