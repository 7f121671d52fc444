using Engine.Scripting;

// The SDK bridge as scripts see it: Initialize, Deinitialize, Send (the text form), FinalizeHandler, Get, Set, go
// and onMsgFromSDKProxy. The typed sends and the message constants stay on the C# side; scripts write the texts.
[assembly: LuaExpose(typeof(Nemora.SDKProxyManager))]
