using Engine;

namespace Nemora;

/// <summary>Called when the transition of a controller's item ends, with the transition's scene object.</summary>
public delegate void GOTransItemCompleteCallBack(GameObject go);
