namespace Nemora;

/// <summary>Called when a transition or a controller's list ends.</summary>
public delegate void GOTransCompleteCallBack();
